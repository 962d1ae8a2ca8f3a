/*
 * Turns a span of pixels into the bytes of a PNG file in memory. Encode lays out the rows,
 * compresses them as one zlib stream, then passes header, pixel data and end marker to WriteChunk
 * in that order. WriteChunk frames each with its length and a checksum from Crc, which reads a
 * table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>A small PNG writer (8-bit RGB or RGBA, no filtering), so every device encodes alike.</summary>
internal static class PngEncoder
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Encodes pixels stored bottom row first (PNG stores the top row first).</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, bool alpha)
    {
        var channels = alpha ? 4 : 3;
        // One extra byte per row holds the filter type, so 2 RGBA pixels take 9 bytes.
        var stride = width * channels + 1;
        var raw = new byte[stride * height];
        for (var row = 0; row < height; row++)
        {
            // With height 3, output row 0 reads from 2 * width and row 2 from 0.
            var src = pixels.Slice((height - 1 - row) * width, width);
            var o = row * stride;
            raw[o++] = 0; // filter: none
            for (var x = 0; x < width; x++)
            {
                var c = src[x];
                raw[o++] = c.r;
                raw[o++] = c.g;
                raw[o++] = c.b;
                if (alpha)
                {
                    raw[o++] = c.a;
                }
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the stream writes out the last compressed data, so it must end before the
        // length is read below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(png, "IHDR"u8, header);
        // The buffer can be longer than what was written, hence the cut to Length.
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value carries over and
        // is inverted only at the end.
        var crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
