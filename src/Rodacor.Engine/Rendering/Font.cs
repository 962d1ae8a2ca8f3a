using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A TrueType or OpenType font file held in memory, shared like every asset. The interface painter
/// rasterises it on the GPU at a few sizes, with the glyphs the shown texts need; glyphs the font
/// lacks are drawn as a box.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Asset path of the font used when a text names none.</summary>
    public const string DefaultAssetPath = "fonts/DejaVuSans";

    /// <summary>File name of the default font in the <c>assets/fonts</c> folder.</summary>
    public const string DefaultFileName = "DejaVuSans.ttf";

    private readonly byte[] m_data;

    private Font(byte[] data, string fileType)
    {
        m_data = data;
        this.fileType = fileType;
        name = "Font";
    }

    /// <summary>".ttf" or ".otf".</summary>
    public string fileType { get; }

    /// <summary>Size of the font file in bytes.</summary>
    public int byteCount => m_data.Length;

    /// <summary>The file's bytes, without a copy (engine code).</summary>
    internal byte[] data => m_data;

    /// <summary>What the interface painter keeps on the GPU for it; released with the font.</summary>
    internal IDeviceResource? deviceResource { get; set; }

    /// <summary>Reads a font file.</summary>
    /// <exception cref="ContentException">The file is missing, unreadable or not a font; the message names it.</exception>
    public static Font FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, null, $"the font cannot be read: {e.Message}", e);
        }
        var font = FromBytes(bytes, Path.GetExtension(path), path);
        font.name = Path.GetFileNameWithoutExtension(path);
        return font;
    }

    /// <summary>A font from the bytes of a font file (kept, not copied).</summary>
    /// <param name="bytes">The whole file.</param>
    /// <param name="fileType">".ttf" or ".otf" (the tables decide; this only names the kind).</param>
    /// <param name="file">The file as errors name it.</param>
    /// <exception cref="ContentException">The bytes are not a whole TrueType or OpenType font.</exception>
    public static Font FromBytes(byte[] bytes, string fileType = ".ttf", string file = "font")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Validate(bytes, file);
        var type = string.Equals(fileType, ".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        return new Font(bytes, type);
    }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        deviceResource?.Release();
        deviceResource = null;
    }

    // The native rasteriser trusts the file: refused here, before it can read past the end.
    private static void Validate(byte[] bytes, string file) => FontFileCheck.Check(bytes, file);
}
