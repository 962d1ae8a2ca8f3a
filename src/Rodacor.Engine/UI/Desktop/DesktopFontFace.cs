using Raylib_cs;

namespace Rodacor.Engine.UI.Desktop;

/// <summary>
/// One GPU atlas of a font at one base size: the raylib font and a codepoint → glyph lookup of
/// the glyphs the font really has (those it lacks are left out, so the painter draws its box).
/// </summary>
internal sealed unsafe class DesktopFontFace
{
    private readonly Dictionary<int, int> m_glyphs;

    /// <summary>Wraps <paramref name="font"/>; <paramref name="owned"/> says whether unloading it is ours to do.</summary>
    public DesktopFontFace(Font font, bool owned, int version)
    {
        this.font = font;
        this.owned = owned;
        this.version = version;
        m_glyphs = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            // A codepoint the file has no outline for comes back empty and without an advance.
            var present = glyph.AdvanceX != 0 || rec.Width > 0f || glyph.Value == ' ';
            if (present)
            {
                m_glyphs.TryAdd(glyph.Value, i);
            }
        }
    }

    /// <summary>The raylib font (its atlas texture and glyph tables).</summary>
    public Font font { get; }

    /// <summary>Whether the font was loaded for this face (raylib's built-in one is not).</summary>
    public bool owned { get; }

    /// <summary>The codepoint set version it was built from.</summary>
    public int version { get; }

    /// <summary>Pixel height it was rasterised at.</summary>
    public int baseSize => font.BaseSize;

    /// <summary>Padding around each glyph in the atlas, in base pixels.</summary>
    public int padding => font.GlyphPadding;

    /// <summary>The glyph of <paramref name="codepoint"/>, when the font has one.</summary>
    public bool TryGetGlyph(int codepoint, out int index) => m_glyphs.TryGetValue(codepoint, out index);

    /// <summary>Horizontal advance of glyph <paramref name="index"/> in base pixels.</summary>
    public float Advance(int index)
    {
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    /// <summary>Glyph <paramref name="index"/>'s table entry.</summary>
    public GlyphInfo Glyph(int index) => font.Glyphs[index];

    /// <summary>Glyph <paramref name="index"/>'s rectangle in the atlas.</summary>
    public Rectangle Rec(int index) => font.Recs[index];

    /// <summary>Frees the atlas when it is ours.</summary>
    public void Release()
    {
        if (owned)
        {
            Raylib.UnloadFont(font);
        }
    }
}
