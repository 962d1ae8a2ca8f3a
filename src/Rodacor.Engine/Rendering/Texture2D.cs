using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A texture whose pixels live in memory: set and read them, <see cref="Apply"/> to make the
/// device show the change, copy pixels from the screen or the active render target, encode PNG.
/// Pixel (0, 0) is the bottom-left one. With a mip chain the device makes the smaller levels from
/// the pixels at each upload.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color32[] m_pixels;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> pixels, clear black.</summary>
    /// <param name="width">Width in pixels (at least 1).</param>
    /// <param name="height">Height in pixels (at least 1).</param>
    /// <param name="format">Pixel format.</param>
    /// <param name="mipChain">Whether the device keeps mipmaps (smaller copies for distant, minified sampling).</param>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.ARGB32, bool mipChain = false)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs at least 1 × 1 pixels, not {width} × {height}.");
        }
        this.width = width;
        this.height = height;
        this.format = format;
        mipmaps = mipChain;
        m_pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
        {
            Array.Fill(m_pixels, new Color32(0, 0, 0, 255));
        }
        name = "Texture2D";
    }

    /// <inheritdoc/>
    public override int width { get; }

    /// <inheritdoc/>
    public override int height { get; }

    /// <summary>The pixel format.</summary>
    public TextureFormat format { get; }

    /// <summary>Whether the device keeps mipmaps of it.</summary>
    public bool mipmaps { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the device uploads once per new version.</summary>
    public int version { get; private set; }

    /// <summary>The pixels, rows from the bottom, without a copy (engine code).</summary>
    internal Color32[] pixelData => m_pixels;

    /// <summary>The pixel at (x, y), clamped to the edges.</summary>
    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];

    /// <summary>Sets the pixel at (x, y); outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            m_pixels[y * width + x] = Store(color);
        }
    }

    /// <summary>All pixels, rows from the bottom (a copy).</summary>
    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    /// <summary>Sets all pixels, rows from the bottom.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != m_pixels.Length)
        {
            throw new ArgumentException($"{name}: expected {m_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        }
        pixels.CopyTo(m_pixels);
        if (format == TextureFormat.RGB24)
        {
            for (var i = 0; i < m_pixels.Length; i++)
            {
                m_pixels[i].a = 255;
            }
        }
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color) => Array.Fill(m_pixels, Store(color));

    /// <summary>Makes the device show the pixels as they are now.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, origin bottom-left) of the active
    /// render target, or of the screen when none is active, into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Parts outside either are left alone.
    /// Call <see cref="Apply"/> afterwards to show the result.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY) => Graphics.renderer.ReadPixels(this, source, destX, destY);

    /// <summary>The pixels as a PNG file's bytes (RGB for <see cref="TextureFormat.RGB24"/>, RGBA otherwise).</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(m_pixels, width, height, format == TextureFormat.ARGB32);

    private int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);

    private Color32 Store(Color color)
    {
        Color32 c = color;
        if (format == TextureFormat.RGB24)
        {
            c.a = 255;
        }
        return c;
    }
}
