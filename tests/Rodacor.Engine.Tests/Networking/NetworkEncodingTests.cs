/*
 * Pins the bytes that NetworkWriter produces and NetworkReader accepts to literal arrays, so that
 * the same mistake made on both sides, which a round trip would pass, still fails. Packed integers
 * are checked at the edges of their ranges and then swept across them. Framed messages go through
 * StartMessage, the writes and FinishMessage, in that order, and the length in the header counts
 * the payload alone. Input that is cut short or malformed must end in a NetworkReadException, and
 * the writer must refuse what its 16-bit lengths cannot carry.
 */
using Rodacor.Engine.Networking;

namespace Rodacor.Engine.Tests.Networking;

/// <summary>The writer's and reader's encodings, byte for byte, and a reader that never reads outside its message.</summary>
public sealed class NetworkEncodingTests
{
    /// <summary>
    /// The rows sit on both sides of each change of length. Up to 240 the byte is the value; lead
    /// bytes 241 to 248 mean 240 + 256 × (lead − 241) + next, so 242, 0 is 496; 249 adds two bytes
    /// to 2288; 250 and 251 are followed by the value itself in three or four little-endian bytes.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(240u, new byte[] { 240 })]
    [InlineData(241u, new byte[] { 241, 1 })]
    [InlineData(495u, new byte[] { 241, 255 })]
    [InlineData(496u, new byte[] { 242, 0 })]
    [InlineData(2287u, new byte[] { 248, 255 })]
    [InlineData(2288u, new byte[] { 249, 0, 0 })]
    [InlineData(67823u, new byte[] { 249, 255, 255 })]
    [InlineData(67824u, new byte[] { 250, 240, 8, 1 })]
    [InlineData(16777215u, new byte[] { 250, 255, 255, 255 })]
    [InlineData(16777216u, new byte[] { 251, 0, 0, 0, 1 })]
    [InlineData(4294967295u, new byte[] { 251, 255, 255, 255, 255 })]
    public void Packed_integers_take_the_bytes_of_their_range(uint value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(expected, w.ToArray());
        // The reader is given the expected bytes and not the writer's output, so each side is
        // tested on its own.
        var r = new NetworkReader(expected);
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.Equal(0, r.remaining);
    }

    [Fact]
    public void Every_packed_integer_between_the_edges_reads_back_and_takes_the_shortest_form()
    {
        var w = new NetworkWriter();
        var r = new NetworkReader(Array.Empty<byte>());
        // This sweep crosses the edges at 240, 2287 and 67823, and the next one the edge at
        // 16777215. Trying all 32-bit values would take far too long.
        for (uint v = 0; v < 70_000; v++)
        {
            Check(v);
        }
        for (var v = 16_777_000u; v < 16_777_300u; v++)
        {
            Check(v);
        }
        Check(uint.MaxValue - 1);

        void Check(uint v)
        {
            // One writer and one reader serve all values, so the writer has to be rewound first;
            // its position afterwards is the length of this value alone.
            w.SeekZero();
            w.WritePackedUInt32(v);
            var length = v <= 240 ? 1 : v <= 2287 ? 2 : v <= 67823 ? 3 : v <= 16777215 ? 4 : 5;
            Assert.Equal(length, w.position);
            var bytes = w.ToArray();
            r.Reset(bytes, 0, bytes.Length);
            Assert.Equal(v, r.ReadPackedUInt32());
        }
    }

    /// <summary>
    /// This is stricter than the usual test for non-zero: 2 and 255 read as false.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void Only_the_byte_1_reads_as_true(byte b, bool expected) => Assert.Equal(expected, new NetworkReader([b]).ReadBoolean());

    [Fact]
    public void A_message_has_its_payload_length_and_type_in_front_and_little_endian_values()
    {
        // The payload adds up to 14: two bytes for the packed 300 (240 + 60), four for the float,
        // one each for the bool and the byte, four for the block with its length, and two for the
        // null block, which is only a zero length.
        var w = new NetworkWriter();
        w.StartMessage(48);
        w.WritePackedUInt32(300);
        w.Write(1.5f);
        w.Write(true);
        w.Write((byte)7);
        w.WriteBytesAndSize([9, 8]);
        w.WriteBytesAndSize(null);
        w.FinishMessage();
        Assert.Equal(new byte[]
        {
            14, 0, 48, 0,           // 14 bytes after the header; type 48
            241, 60,                // 300 packed
            0, 0, 0xC0, 0x3F,       // 1.5f
            1, 7,
            2, 0, 9, 8,             // a block of two bytes
            0, 0,                   // a missing block
        }, w.ToArray());
    }

    [Fact]
    public void Writing_again_starts_from_the_first_byte()
    {
        // The first message is much longer than the second, so a StartMessage that did not rewind,
        // or a ToArray that returned the whole buffer, would show old bytes here.
        var w = new NetworkWriter();
        w.StartMessage(50);
        w.WriteBytesAndSize(new byte[500]);
        w.FinishMessage();
        w.StartMessage(49);
        w.WritePackedUInt32(0);
        w.FinishMessage();
        Assert.Equal(new byte[] { 1, 0, 49, 0, 0 }, w.ToArray());
    }

    /// <summary>
    /// Lead bytes 241, 249, 250 and 251 call for one, two, three and four more bytes, and each such
    /// row has one too few. The row with 255 has eight bytes after it, so it must be refused for
    /// its lead byte and not for being short.
    /// </summary>
    public static TheoryData<byte[]> Truncated => new()
    {
        Array.Empty<byte>(),
        new byte[] { 241 },                 // a two-byte packed integer cut short
        new byte[] { 249, 1 },
        new byte[] { 250, 1, 2 },
        new byte[] { 251, 1, 2, 3 },
        new byte[] { 252 },                 // a lead byte no writer makes
        new byte[] { 255, 0, 0, 0, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Truncated))]
    public void A_packed_integer_that_is_cut_short_or_malformed_is_refused(byte[] bytes) =>
        Assert.Throws<NetworkReadException>(() => new NetworkReader(bytes).ReadPackedUInt32());

    /// <summary>
    /// The block length is a little-endian signed 16-bit number, so both its sign and the bytes
    /// left must be checked before anything is copied.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 5, 0, 1, 2 })]             // longer than what remains
    [InlineData(new byte[] { 0xFF, 0xFF, 1, 2 })]       // length −1 as a signed 16-bit number
    [InlineData(new byte[] { 0x00, 0x80 })]             // 32768 reads as −32768
    [InlineData(new byte[] { 1 })]                      // the length itself cut short
    public void A_byte_block_longer_than_what_remains_or_negative_is_refused(byte[] bytes) =>
        Assert.Throws<NetworkReadException>(() => new NetworkReader(bytes).ReadBytesAndSize());

    [Fact]
    public void A_reader_on_part_of_a_buffer_never_reads_the_bytes_beyond_it()
    {
        var buffer = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var r = new NetworkReader(buffer, 2, 3);
        Assert.Equal(3, r.ReadByte());
        // A float needs four bytes and the window has two left, although the buffer itself has
        // five. The refused read must also leave the position alone, because the next byte read is
        // still 4.
        Assert.Throws<NetworkReadException>(() => r.ReadSingle());
        Assert.Equal(4, r.ReadByte());
        Assert.Equal(5, r.ReadByte());
        Assert.Throws<NetworkReadException>(() => r.ReadByte());
    }

    [Fact]
    public void A_block_no_reader_would_take_is_refused_by_the_writer()
    {
        var w = new NetworkWriter();
        // The largest block length is itself allowed; one byte more is refused.
        w.WriteBytesAndSize(new byte[NetworkWriter.MaxBlockLength]);
        Assert.Throws<ArgumentException>(() => w.WriteBytesAndSize(new byte[NetworkWriter.MaxBlockLength + 1]));
        w.StartMessage(1);
        // WriteRaw accepts these 65536 bytes, and the excess is caught in FinishMessage, where the
        // payload no longer fits the 16-bit length.
        w.WriteRaw(new byte[ushort.MaxValue + 1]);
        Assert.Throws<InvalidOperationException>(w.FinishMessage);
    }
}
