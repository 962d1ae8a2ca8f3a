/*
 * Checks textures on the CPU side, reads from the active render target, and the bounds rules of
 * sprites. The two encoding tests draw single pixels, encode to PNG and use Inflate to recover the
 * raw scanlines, so they compare exact bytes and not just decoded colours. Texture rows count from
 * the bottom while PNG rows count from the top, and the expected bytes depend on that flip.
 */
using System.IO.Compression;
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Sprite = Rodacor.Engine.UI.Sprite;

namespace Rodacor.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_holds_the_pixels_top_row_first()
    {
        var t = new Texture2D(2, 2, TextureFormat.ARGB32);
        t.SetPixel(0, 0, Color.red);    // bottom-left
        t.SetPixel(1, 1, new Color(0, 0, 1, 0.5f)); // top-right
        var png = t.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        var rows = Inflate(png);
        // Row 0 of the file is the top row: filter byte, then (0,0,0,0) and (0,0,255,128).
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 255, 128 }, rows[..9]);
        // The bottom row comes second: filter byte 0, opaque red at x = 0, then the untouched
        // pixel as four zeros. A row takes 1 + 2 × 4 = 9 bytes, hence the slices at 9 and 18.
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255, 0, 0, 0, 0 }, rows[9..18]);
    }

    [Fact]
    public void Rgb_textures_are_opaque_and_encode_three_channels()
    {
        var t = new Texture2D(3, 1, TextureFormat.RGB24);
        // Alpha 0 is written on purpose: without an alpha channel it must read back as 1.
        t.SetPixel(1, 0, new Color(1, 1, 1, 0));
        Assert.Equal(1f, t.GetPixel(1, 0).a);
        // One filter byte and three pixels of three bytes give 10; a stray alpha channel would
        // give 13.
        Assert.Equal(1 + 3 * 3, Inflate(t.EncodeToPNG()).Length);
    }

    [Fact]
    public void Read_pixels_copies_from_the_active_target_and_clips_at_the_edges()
    {
        using var f = new RenderFixture();
        var target = new RenderTarget(4, 4);
        RenderTarget.active = target;
        Graphics.Clear(Color.green);
        var t = new Texture2D(3, 3);
        t.Fill(Color.blue);
        // The rectangle asks for x and y from 2 to 5, but the target stops at 4, so just a 2 × 2
        // block lands at (0, 0) to (1, 1) and the rest keeps its blue.
        t.ReadPixels(new Rect(2, 2, 3, 3), 0, 0);
        Assert.Equal(Color.green, t.GetPixel(1, 1));
        Assert.Equal(Color.blue, t.GetPixel(2, 2)); // the source ends at x = 4
        RenderTarget.active = null;

        Graphics.Clear(Color.red);
        t.ReadPixels(new Rect(0, 0, 3, 3), 0, 0);
        Assert.Equal(Color.red, t.GetPixel(0, 0));
    }

    [Fact]
    public void Sprites_must_lie_inside_their_texture()
    {
        var t = new Texture2D(11, 11);
        var s = Sprite.Create(t, new Rect(0, 0, 11, 11), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector2(0.5f), s.pivot);
        // A default rectangle stands for the whole texture, whereas an explicit one of zero width
        // is refused below.
        Assert.Equal(new Vector2(11f), Sprite.Create(t, default, Vector2.Zero).size);
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(5, 5, 11, 11), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(1, 1, 0, 4), Vector2.Zero));
    }

    private static byte[] Inflate(byte[] png)
    {
        // The one IDAT chunk starts after the signature (8) and IHDR (4 + 4 + 13 + 4).
        var at = 8 + 25;
        // A PNG chunk is a big-endian length, a four-byte type, then the data, which is why the
        // stream begins 8 bytes past the chunk's start.
        var length = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        using var z = new ZLibStream(new MemoryStream(png, at + 8, length), CompressionMode.Decompress);
        using var o = new MemoryStream();
        z.CopyTo(o);
        return o.ToArray();
    }
}
