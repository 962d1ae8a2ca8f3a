using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using StbImageSharp;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Decodes PNG and JPEG bytes into a texture in managed code (no window, no native library, no
/// global state touched), the same on every device and thread. A file that is not what its name
/// says, is cut short or is damaged fails with an error naming it.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The longest side an image may have, in pixels (GL 3.3 guarantees far less; most drivers 16384).</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> PngEnd => [0x49, 0x45, 0x4E, 0x44];

    /// <summary>What the first bytes say the image is.</summary>
    public static ImageKind Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature))
        {
            return ImageKind.Png;
        }
        return bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? ImageKind.Jpeg : ImageKind.Unknown;
    }

    /// <summary>The kind a file name's extension promises (".png", ".jpg", ".jpeg"), or <see cref="ImageKind.Unknown"/>.</summary>
    public static ImageKind KindOfExtension(string? extension)
    {
        var ext = extension is null ? string.Empty : extension.TrimStart('.');
        if (ext.Equals("png", StringComparison.OrdinalIgnoreCase))
        {
            return ImageKind.Png;
        }
        return ext.Equals("jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals("jpeg", StringComparison.OrdinalIgnoreCase)
            ? ImageKind.Jpeg
            : ImageKind.Unknown;
    }

    /// <summary>
    /// A texture of the image in <paramref name="bytes"/>, rows from the bottom: RGB24 when the image
    /// has no alpha, else ARGB32; named <paramref name="name"/> and applied.
    /// </summary>
    /// <param name="bytes">The file's bytes.</param>
    /// <param name="file">The file as errors name it (an asset path, or "Car.glb: image paint").</param>
    /// <param name="expected">What the file's name promises; <see cref="ImageKind.Unknown"/> takes either kind.</param>
    /// <param name="name">The texture's name.</param>
    /// <param name="mipmaps">Whether the texture keeps mipmaps.</param>
    /// <exception cref="ContentException">The bytes are not a whole PNG or JPEG image of the promised kind, or it is too large.</exception>
    public static Texture2D Decode(byte[] bytes, string file, ImageKind expected, string name, bool mipmaps = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(file);
        var kind = Sniff(bytes);
        if (kind == ImageKind.Unknown)
        {
            throw new ContentException(file, null, bytes.Length == 0 ? "the image file is empty." : "this is neither a PNG nor a JPEG image.");
        }
        if (expected != ImageKind.Unknown && kind != expected)
        {
            throw new ContentException(file, null, $"the name promises a {Word(expected)} image but the file holds a {Word(kind)} image; give it the right extension.");
        }
        if (!IsWhole(bytes, kind))
        {
            throw new ContentException(file, null, $"the {Word(kind)} image is cut short (its end is missing).");
        }
        ImageResult result;
        try
        {
            // The size is checked before decoding, so a small file cannot ask for gigabytes of pixels.
            var (width, height) = SizeOf(bytes, kind);
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            {
                throw new ContentException(file, null, $"the image is {width} × {height} pixels; sides of 1 to {MaxSide} are read.");
            }
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions (and an index out of range at worst).
            throw new ContentException(file, null, $"the {Word(kind)} image is damaged: {e.Message}", e);
        }
        var w = result.Width;
        var h = result.Height;
        if (result.Data is null || result.Data.Length < w * h * 4)
        {
            throw new ContentException(file, null, $"the {Word(kind)} image is damaged: it decodes to fewer pixels than its size says.");
        }
        var opaque = result.SourceComp is ColorComponents.Grey or ColorComponents.RedGreenBlue;
        var texture = new Texture2D(w, h, opaque ? TextureFormat.RGB24 : TextureFormat.ARGB32, mipmaps) { name = name };
        var src = MemoryMarshal.Cast<byte, Color32>(result.Data.AsSpan(0, w * h * 4));
        var dst = texture.pixelData.AsSpan();
        for (var row = 0; row < h; row++)
        {
            // The file's rows run from the top, ours from the bottom.
            src.Slice((h - 1 - row) * w, w).CopyTo(dst.Slice(row * w, w));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The texture shown in place of one that cannot be read: a magenta and black checker of 8 × 8
    /// pixels, point-sampled so that it stays sharp and is seen at once.
    /// </summary>
    public static Texture2D Fallback(string name)
    {
        var texture = new Texture2D(8, 8, TextureFormat.RGB24) { name = name, filterMode = FilterMode.Point };
        var magenta = new Color32(255, 0, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        var pixels = texture.pixelData;
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                pixels[y * 8 + x] = ((x >> 1) + (y >> 1)) % 2 == 0 ? magenta : black;
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Whether the image's end is there: the decoder fills a cut-short JPEG with grey and may
    /// read a cut-short PNG's last rows as zeros, which would pass for a picture.
    /// </summary>
    private static bool IsWhole(ReadOnlySpan<byte> bytes, ImageKind kind)
    {
        if (kind == ImageKind.Png)
        {
            // The IEND chunk: length 0, type, CRC; anything after it is ignored.
            return bytes.LastIndexOf(PngEnd) >= PngSignature.Length;
        }
        // The last end-of-image marker must follow the last start of scan; an embedded thumbnail
        // has its own pair near the start of the file.
        var end = bytes.LastIndexOf([(byte)0xFF, (byte)0xD9]);
        var scan = bytes.LastIndexOf([(byte)0xFF, (byte)0xDA]);
        return end > scan && scan > 0;
    }

    /// <summary>The size the header gives: a PNG's IHDR chunk, a JPEG's start-of-frame segment; (0, 0) when not found.</summary>
    private static (int width, int height) SizeOf(ReadOnlySpan<byte> bytes, ImageKind kind)
    {
        if (kind == ImageKind.Png)
        {
            return bytes.Length >= 24 ? ((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..])), (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]))) : (0, 0);
        }
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF)
            {
                return (0, 0);
            }
            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            // SOF0–SOF15, except DHT (C4), JPG (C8) and DAC (CC): precision, height, width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return i + 9 <= bytes.Length ? (BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..])) : (0, 0);
            }
            if (marker == 0xDA || length < 2)
            {
                return (0, 0);
            }
            i += 2 + length;
        }
        return (0, 0);
    }

    private static string Word(ImageKind kind) => kind == ImageKind.Png ? "PNG" : "JPEG";
}
