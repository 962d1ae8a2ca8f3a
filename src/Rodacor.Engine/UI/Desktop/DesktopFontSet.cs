using System.Text;
using Raylib_cs;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.UI.Desktop;

/// <summary>
/// The GPU side of one <see cref="Rendering.Font"/>: an atlas per size range, all with the same
/// glyph set. The set starts with Basic Latin, Latin-1 and Latin Extended-A; a text showing a
/// codepoint not asked for before adds it, and each atlas is rebuilt the next time it is used, so
/// texts that do not change cost lookups only.
/// </summary>
internal sealed unsafe class DesktopFontSet : IDeviceResource
{
    /// <summary>Base sizes of the atlases: a text uses the smallest at least as big as it is (scaled down), or the biggest.</summary>
    private static readonly int[] s_sizes = [12, 16, 24, 32, 48, 64, 96, 128];

    /// <summary>Most codepoints a set takes; later new ones show as boxes (a library of thousands of CJK titles).</summary>
    internal const int MaxCodepoints = 8192;

    /// <summary>Budget of one atlas in pixels: with many glyphs the big sizes step down instead of growing past it.</summary>
    private const long MaxAtlasPixels = 4096L * 4096L;

    private readonly byte[]? m_data;
    private readonly string m_fileType;
    private readonly string m_name;
    private readonly List<int> m_codepoints = new(512);
    private readonly HashSet<int> m_requested = new();
    private readonly DesktopFontFace?[] m_faces = new DesktopFontFace?[s_sizes.Length];
    private DesktopFontFace? m_builtIn;
    private int m_version;
    private bool m_warned;
    private bool m_warnedFull;

    /// <summary>A set for the font file <paramref name="data"/>, or raylib's built-in font when null.</summary>
    public DesktopFontSet(byte[]? data, string fileType, string name)
    {
        m_data = data;
        m_fileType = fileType;
        m_name = name;
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0x17F);
    }

    /// <summary>Told when the set is released, so the painter stops tracking it.</summary>
    public Action<DesktopFontSet>? released { get; init; }

    /// <summary>How many codepoints the atlases are built with.</summary>
    public int codepointCount => m_codepoints.Count;

    /// <summary>How many times an atlas was (re)built.</summary>
    public int builds { get; private set; }

    /// <summary>Makes sure every codepoint of <paramref name="text"/> is in the glyph set.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        var span = text;
        for (var i = 0; i < span.Length;)
        {
            int cp = span[i];
            if (cp < 0x180)
            {
                i++;
                continue; // preloaded
            }
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            i += used;
            if (m_requested.Contains(rune.Value))
            {
                continue;
            }
            if (m_codepoints.Count >= MaxCodepoints)
            {
                WarnFull();
                continue;
            }
            m_requested.Add(rune.Value);
            m_codepoints.Add(rune.Value);
            m_version++;
        }
    }

    /// <summary>The atlas for text <paramref name="pixelSize"/> pixels high, built or rebuilt as needed.</summary>
    public DesktopFontFace Face(float pixelSize)
    {
        if (m_data is null)
        {
            return m_builtIn ??= new DesktopFontFace(Raylib.GetFontDefault(), false, 0);
        }
        var slot = s_sizes.Length - 1;
        for (var i = 0; i < s_sizes.Length; i++)
        {
            if (s_sizes[i] >= pixelSize)
            {
                slot = i;
                break;
            }
        }
        // Glyph cells are about size² each, plus padding and the packer's slack.
        while (slot > 0 && (long)s_sizes[slot] * s_sizes[slot] * m_codepoints.Count * 3 / 2 > MaxAtlasPixels)
        {
            slot--;
        }
        var face = m_faces[slot];
        if (face is null || face.version != m_version)
        {
            face?.Release();
            face = Build(s_sizes[slot]);
            m_faces[slot] = face;
        }
        return face;
    }

    /// <inheritdoc/>
    public void Release()
    {
        released?.Invoke(this);
        for (var i = 0; i < m_faces.Length; i++)
        {
            m_faces[i]?.Release();
            m_faces[i] = null;
        }
    }

    private DesktopFontFace Build(int size)
    {
        builds++;
        var codepoints = m_codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(m_fileType, m_data!, size, codepoints, codepoints.Length);
        // raylib hands back its built-in font when it cannot read the file: never ours to unload.
        var builtIn = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.Texture.Id == builtIn.Texture.Id)
        {
            if (!m_warned)
            {
                m_warned = true;
                Log.Warning($"{m_name}: the font could not be rasterised; texts fall back to the built-in font.");
            }
            return new DesktopFontFace(builtIn, false, m_version);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new DesktopFontFace(font, true, m_version);
    }

    private void WarnFull()
    {
        if (!m_warnedFull)
        {
            m_warnedFull = true;
            Log.Warning($"{m_name}: more than {MaxCodepoints} different characters shown; further new ones are drawn as boxes.");
        }
    }

    private void AddRange(int first, int last)
    {
        for (var cp = first; cp <= last; cp++)
        {
            if (m_requested.Add(cp))
            {
                m_codepoints.Add(cp);
            }
        }
    }
}
