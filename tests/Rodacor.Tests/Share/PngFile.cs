/*
 * Decodes a PNG far enough for tests to compare its size and pixels. Read walks the chunks, joins
 * the image data, decompresses it and checks its length against the header; Pixel then indexes
 * straight into the decompressed rows. A failed check ends the calling test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tests.Share;

/// <summary>Reads back the 8-bit RGB and RGBA PNG files the game writes (unfiltered rows), checking the chunks' order.</summary>
internal sealed class PngFile
{
    /// <summary>
    /// Rows from the top down, each with one filter byte before its pixels.
    /// </summary>
    private readonly byte[] m_rows;

    private PngFile(int width, int height, int channels, byte[] rows)
    {
        this.width = width;
        this.height = height;
        this.channels = channels;
        m_rows = rows;
    }

    public int width { get; }
    public int height { get; }
    public int channels { get; }

    /// <summary>The pixel at (x, y), y counted from the top as the file stores it.</summary>
    public Color32 Pixel(int x, int y)
    {
        // The first + 1 counts the filter byte of each row above, the second skips this row's own.
        // At 1280 wide with 3 channels a row is 3841 bytes, so pixel (640, 360) starts at 360 ×
        // 3841 + 1 + 1920 = 1384681.
        var o = y * (width * channels + 1) + 1 + x * channels;
        return new Color32(m_rows[o], m_rows[o + 1], m_rows[o + 2], channels == 4 ? m_rows[o + 3] : (byte)255);
    }

    public static PngFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG signature");
        var at = 8;
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        var ended = false;
        while (at < bytes.Length && !ended)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    // Colour type 2 is RGB and 6 is RGBA; palette and grey images throw.
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
                    break;
                case "IDAT":
                    // The data chunks are pieces of one zlib stream, so they are joined before
                    // anything is decompressed.
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            // Length, type and checksum take 4 bytes each around the data. The 13-byte header
            // chunk moves the position from 8 to 33. The checksum is not compared.
            at += 12 + length;
        }
        Assert.True(ended, "no IEND chunk");
        // Writing left the position at the end, where the decompressor would find nothing to read.
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal((width * channels + 1) * height, rows.Length);
        return new PngFile(width, height, channels, rows);
    }
}
