using System.Numerics;
using System.Text;
using Raylib_cs;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using RlColor = Raylib_cs.Color;
using Color = Rodacor.Engine.Mathematics.Color;
using Font = Rodacor.Engine.Rendering.Font;
using Material = Rodacor.Engine.Rendering.Material;
using Rect = Rodacor.Engine.Mathematics.Rect;
using Texture = Rodacor.Engine.Rendering.Texture;

namespace Rodacor.Engine.UI.Desktop;

/// <summary>
/// Draws the retained interface into the desktop window. Plain quads and text go into raylib's 2D
/// batch, textured quads through the render device (which owns the GPU copies of textures), clips
/// become scissor rectangles. Everything it is given is in bottom-left pixels; the flip to the
/// window's top-left rows happens here and nowhere above. Text is laid out glyph by glyph from the
/// font's atlas so that measuring and drawing agree exactly; a glyph the font lacks is drawn as a
/// hollow box. Nothing is allocated per frame while the texts stay the same.
/// </summary>
public sealed class DesktopUiPainter : IUiPainter, IDisposable
{
    private readonly DesktopWindow m_window;
    private readonly IRenderDevice m_device;
    private readonly Material m_textured = new() { name = "UI" };
    private readonly HashSet<DesktopFontSet> m_sets = new();
    private readonly Action<DesktopFontSet> m_forget;
    private readonly List<(int x, int y, int width, int height)> m_clips = new(8);
    private Font? m_defaultFont;
    private DesktopFontSet? m_defaultSet;
    private bool m_defaultResolved;

    /// <summary>A painter for <paramref name="window"/>, drawing textures through <paramref name="device"/>.</summary>
    /// <param name="window">The window drawn into.</param>
    /// <param name="device">The render device of that window (it holds the textures' GPU copies).</param>
    /// <param name="defaultFont">The font of texts that name none; when null, the content database's
    /// <see cref="Font.DefaultAssetPath"/>, else <c>assets/fonts/DejaVuSans.ttf</c>, else raylib's built-in font.</param>
    public DesktopUiPainter(DesktopWindow window, IRenderDevice device, Font? defaultFont = null)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));
        m_device = device ?? throw new ArgumentNullException(nameof(device));
        m_forget = s => m_sets.Remove(s);
        m_defaultFont = defaultFont;
        m_defaultResolved = defaultFont is not null;
    }

    /// <summary>The font texts without one are drawn with (null: raylib's built-in font), resolved on first use.</summary>
    public Font? defaultFont
    {
        get
        {
            ResolveDefault();
            return m_defaultFont;
        }
    }

    /// <inheritdoc/>
    public void DrawQuad(in UiQuad quad)
    {
        m_window.EnsureDrawing();
        if (quad.texture is Texture texture && !texture.isDestroyed)
        {
            DrawTextured(quad, texture);
            return;
        }
        var h = m_window.height;
        Color32 c = quad.color;
        // raylib's 2D batch culls clockwise quads: a mirrored element comes in the other way round.
        var mirrored = Cross(quad.bottomRight - quad.bottomLeft, quad.topLeft - quad.bottomLeft) < 0f;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(0f, 0f);
        if (!mirrored)
        {
            Vertex(quad.topLeft, h);
            Vertex(quad.bottomLeft, h);
            Vertex(quad.bottomRight, h);
            Vertex(quad.topRight, h);
        }
        else
        {
            Vertex(quad.topRight, h);
            Vertex(quad.bottomRight, h);
            Vertex(quad.bottomLeft, h);
            Vertex(quad.topLeft, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    public void DrawText(string text, Rect rect, Asset? font, float fontSize, TextAnchor alignment, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f) || !float.IsFinite(fontSize) || color.a <= 0f)
        {
            return;
        }
        m_window.EnsureDrawing();
        var face = FaceFor(text, font, fontSize);
        var scale = fontSize / face.baseSize;
        var lines = CountLines(text);
        var blockHeight = lines * fontSize;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + blockHeight * 0.5f,
            _ => rect.yMin + blockHeight,
        };
        Color32 c32 = color;
        var tint = new RlColor(c32.r, c32.g, c32.b, c32.a);
        // From here on y runs down from the window's top row.
        var y = MathF.Round(m_window.height - top);
        var span = text.AsSpan();
        var start = 0;
        while (start <= span.Length)
        {
            var end = span[start..].IndexOf('\n');
            end = end < 0 ? span.Length : start + end;
            var line = span[start..end];
            var width = LineWidth(face, line, scale, fontSize);
            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - width * 0.5f,
                _ => rect.xMax - width,
            };
            DrawLine(face, line, MathF.Round(x), y, scale, fontSize, tint);
            y += fontSize;
            start = end + 1;
        }
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, Asset? font, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f) || !float.IsFinite(fontSize))
        {
            return Vector2.Zero;
        }
        var face = FaceFor(text, font, fontSize);
        var scale = fontSize / face.baseSize;
        var span = text.AsSpan();
        var widest = 0f;
        var lines = 0;
        var start = 0;
        while (start <= span.Length)
        {
            var end = span[start..].IndexOf('\n');
            end = end < 0 ? span.Length : start + end;
            widest = MathF.Max(widest, LineWidth(face, span[start..end], scale, fontSize));
            lines++;
            start = end + 1;
        }
        return new Vector2(widest, lines * fontSize);
    }

    /// <inheritdoc/>
    public void PushClip(Rect rect)
    {
        var h = m_window.height;
        // Whole pixels that the rectangle touches, as scissor boxes go from the top-left.
        var x0 = (int)MathF.Floor(rect.xMin);
        var x1 = (int)MathF.Ceiling(rect.xMax);
        var y0 = h - (int)MathF.Ceiling(rect.yMax);
        var y1 = h - (int)MathF.Floor(rect.yMin);
        if (m_clips.Count > 0)
        {
            var (px, py, pw, ph) = m_clips[^1];
            x0 = Math.Max(x0, px);
            y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw);
            y1 = Math.Min(y1, py + ph);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_clips.Add(clip);
        m_window.EnsureDrawing();
        Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (m_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip.");
        }
        m_clips.RemoveAt(m_clips.Count - 1);
        if (m_clips.Count > 0)
        {
            var (x, y, w, h) = m_clips[^1];
            Raylib.BeginScissorMode(x, y, w, h);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!DesktopWindow.isOpen)
        {
            m_sets.Clear();
            return;
        }
        foreach (var set in m_sets.ToArray())
        {
            set.Release();
        }
        m_sets.Clear();
    }

    /// <summary>The GPU glyph set of <paramref name="font"/> (the default font when it is not a font), made on first use.</summary>
    internal DesktopFontSet SetFor(Asset? font)
    {
        if (font is Font f && !f.isDestroyed)
        {
            if (f.deviceResource is DesktopFontSet known)
            {
                return known;
            }
            var set = new DesktopFontSet(f.data, f.fileType, f.name) { released = m_forget };
            f.deviceResource = set;
            m_sets.Add(set);
            return set;
        }
        ResolveDefault();
        if (m_defaultFont is not null && !m_defaultFont.isDestroyed)
        {
            return SetFor(m_defaultFont);
        }
        if (m_defaultSet is null)
        {
            m_defaultSet = new DesktopFontSet(null, ".ttf", "built-in font") { released = m_forget };
            m_sets.Add(m_defaultSet);
        }
        return m_defaultSet;
    }

    /// <summary>
    /// Draws one line in the default font with its top-left corner at <paramref name="topLeft"/>
    /// (pixels from the window's top-left): the immediate GUI's text, so that it shares this
    /// painter's one checked font and its atlases.
    /// </summary>
    internal void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Color color)
    {
        if (line.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize) || color.a <= 0f)
        {
            return;
        }
        m_window.EnsureDrawing();
        var face = FaceFor(line, null, fontSize);
        Color32 c32 = color;
        DrawLine(face, line, MathF.Round(topLeft.X), MathF.Round(topLeft.Y), fontSize / face.baseSize, fontSize, new RlColor(c32.r, c32.g, c32.b, c32.a));
    }

    /// <summary>The size of one line in the default font.</summary>
    internal Vector2 MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize))
        {
            return Vector2.Zero;
        }
        var face = FaceFor(line, null, fontSize);
        return new Vector2(LineWidth(face, line, fontSize / face.baseSize, fontSize), fontSize);
    }

    private DesktopFontFace FaceFor(ReadOnlySpan<char> text, Asset? font, float fontSize)
    {
        var set = SetFor(font);
        set.Require(text);
        return set.Face(fontSize);
    }

    private void ResolveDefault()
    {
        if (m_defaultResolved)
        {
            return;
        }
        m_defaultResolved = true;
        m_defaultFont = LoadDefaultFont(World.TryGetCurrent()?.GetModule<AssetDatabase>(), ContentFolders.Find("fonts"));
    }

    /// <summary>
    /// The interface's default font: <see cref="Font.DefaultAssetPath"/> from <paramref name="database"/>
    /// when it has it, else <see cref="Font.DefaultFileName"/> in <paramref name="fontsFolder"/>.
    /// Null, with one warning naming the file, when it is missing or not a font the rasteriser can
    /// read safely: texts then use the built-in font.
    /// </summary>
    internal static Font? LoadDefaultFont(AssetDatabase? database, string? fontsFolder)
    {
        if (database is not null && database.Exists(Font.DefaultAssetPath))
        {
            try
            {
                return database.LoadOrThrow<Font>(Font.DefaultAssetPath);
            }
            catch (ContentException e)
            {
                // The same file would fail again from the folder: say so once and draw with the built-in font.
                Log.Warning($"The interface font cannot be used ({e.Message}); texts use the built-in font.");
                return null;
            }
        }
        var path = fontsFolder is null ? null : Path.Combine(fontsFolder, Font.DefaultFileName);
        if (path is null || !File.Exists(path))
        {
            Log.Warning($"The interface font ({Font.DefaultFileName}) was not found under assets/fonts; texts use the built-in font, Latin letters only.");
            return null;
        }
        try
        {
            return Font.FromFile(path);
        }
        catch (ContentException e)
        {
            Log.Warning($"The interface font cannot be used ({e.Message}); texts use the built-in font.");
            return null;
        }
    }

    private static float LineWidth(DesktopFontFace face, ReadOnlySpan<char> line, float scale, float fontSize)
    {
        var width = 0f;
        for (var i = 0; i < line.Length;)
        {
            var cp = Next(line, ref i);
            width += Advance(face, cp, scale, fontSize);
        }
        return width;
    }

    private static float Advance(DesktopFontFace face, int cp, float scale, float fontSize)
    {
        switch (cp)
        {
            case '\r':
                return 0f;
            case '\t':
                return 4f * Advance(face, ' ', scale, fontSize);
        }
        return face.TryGetGlyph(cp, out var index) ? face.Advance(index) * scale : BoxAdvance(fontSize);
    }

    private static void DrawLine(DesktopFontFace face, ReadOnlySpan<char> line, float x, float y, float scale, float fontSize, RlColor tint)
    {
        var pad = face.padding;
        var texture = face.font.Texture;
        for (var i = 0; i < line.Length;)
        {
            var cp = Next(line, ref i);
            var advance = Advance(face, cp, scale, fontSize);
            if (cp is ' ' or '\t' or '\r')
            {
                x += advance;
                continue;
            }
            if (face.TryGetGlyph(cp, out var index))
            {
                var glyph = face.Glyph(index);
                var rec = face.Rec(index);
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dest = new Rectangle(
                    x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
            }
            else
            {
                DrawBox(x, y, fontSize, tint);
            }
            x += advance;
        }
    }

    /// <summary>Width of the box shown for a glyph the font lacks.</summary>
    private static float BoxAdvance(float fontSize) => MathF.Round(fontSize * 0.6f);

    // A hollow box from about cap height down to the baseline: plainly "no glyph", never a letter.
    private static void DrawBox(float x, float y, float fontSize, RlColor tint)
    {
        var thickness = MathF.Max(1f, MathF.Round(fontSize / 14f));
        var box = new Rectangle(
            MathF.Round(x + fontSize * 0.08f), MathF.Round(y + fontSize * 0.17f),
            MathF.Round(fontSize * 0.44f), MathF.Round(fontSize * 0.62f));
        Raylib.DrawRectangleLinesEx(box, thickness, tint);
    }

    private static int Next(ReadOnlySpan<char> text, ref int i)
    {
        int c = text[i];
        if (!char.IsSurrogate((char)c))
        {
            i++;
            return c;
        }
        Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
        i += used;
        return rune.Value;
    }

    private static int CountLines(string text)
    {
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }
        return lines;
    }

    private void DrawTextured(in UiQuad quad, Texture texture)
    {
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[4];
        Color32 c = quad.color;
        var uv = quad.uv;
        v[0] = new ImmediateVertex { position = new Vector3(quad.bottomLeft, 0f), color = c, uv = new Vector2(uv.xMin, uv.yMin) };
        v[1] = new ImmediateVertex { position = new Vector3(quad.bottomRight, 0f), color = c, uv = new Vector2(uv.xMax, uv.yMin) };
        v[2] = new ImmediateVertex { position = new Vector3(quad.topRight, 0f), color = c, uv = new Vector2(uv.xMax, uv.yMax) };
        v[3] = new ImmediateVertex { position = new Vector3(quad.topLeft, 0f), color = c, uv = new Vector2(uv.xMin, uv.yMax) };
        m_textured.mainTexture = texture;
        // Bottom-left pixels straight to clip space: GL's y already runs up.
        var toClip = Matrix4x4.CreateOrthographicOffCenter(0f, m_window.width, 0f, m_window.height, -1f, 1f);
        m_device.DrawQuads(v, m_textured, toClip);
        m_textured.mainTexture = null;
    }

    private static void Vertex(Vector2 p, int height) => Rlgl.Vertex2f(p.X, height - p.Y);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
