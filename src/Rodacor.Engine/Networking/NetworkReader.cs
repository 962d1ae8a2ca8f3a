using System.Buffers.Binary;

namespace Rodacor.Engine.Networking;

/// <summary>
/// Reads what a <see cref="NetworkWriter"/> wrote. Every read checks that the bytes are there
/// first: a read past the end, a byte block longer than what remains, or a packed integer with a
/// lead byte no writer makes throws <see cref="NetworkReadException"/>, which the layer catches to
/// drop the message; a reader never reads outside its own range.
/// </summary>
public sealed class NetworkReader
{
    private byte[] m_buffer;
    private int m_start;
    private int m_end;
    private int m_position;

    /// <summary>Reads <paramref name="buffer"/> whole.</summary>
    public NetworkReader(byte[] buffer) : this(buffer, 0, buffer?.Length ?? 0)
    {
    }

    /// <summary>Reads <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public NetworkReader(byte[] buffer, int offset, int count)
    {
        m_buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
        Reset(buffer, offset, count);
    }

    /// <summary>Bytes read so far from the start of this reader's range.</summary>
    public int position => m_position - m_start;

    /// <summary>Bytes left to read.</summary>
    public int remaining => m_end - m_position;

    /// <summary>Points the reader at another range; used to reuse one reader.</summary>
    public void Reset(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset + count > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "The range lies outside the buffer.");
        }
        m_buffer = buffer;
        m_start = offset;
        m_position = offset;
        m_end = offset + count;
    }

    /// <summary>Narrows this reader to the next <paramref name="count"/> bytes and moves past them in <paramref name="outer"/>.</summary>
    internal void ResetToBlock(NetworkReader outer, int count)
    {
        outer.Need(count);
        Reset(outer.m_buffer, outer.m_position, count);
        outer.m_position += count;
    }

    /// <summary>One unsigned byte.</summary>
    public byte ReadByte()
    {
        Need(1);
        return m_buffer[m_position++];
    }

    /// <summary>One byte; only the value 1 reads as true.</summary>
    public bool ReadBoolean() => ReadByte() == 1;

    /// <summary>A signed 16-bit number.</summary>
    public short ReadInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadInt16LittleEndian(m_buffer.AsSpan(m_position));
        m_position += 2;
        return v;
    }

    /// <summary>An unsigned 16-bit number.</summary>
    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(m_buffer.AsSpan(m_position));
        m_position += 2;
        return v;
    }

    /// <summary>An unsigned 32-bit number of four bytes.</summary>
    public uint ReadUInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(m_buffer.AsSpan(m_position));
        m_position += 4;
        return v;
    }

    /// <summary>A float from its bit pattern (which may be NaN or infinite: callers that need finite values check).</summary>
    public float ReadSingle() => BitConverter.UInt32BitsToSingle(ReadUInt32());

    /// <summary>A packed unsigned integer (see <see cref="NetworkWriter.WritePackedUInt32"/>).</summary>
    public uint ReadPackedUInt32()
    {
        var a0 = ReadByte();
        if (a0 <= 240)
        {
            return a0;
        }
        if (a0 <= 248)
        {
            return 240u + ((uint)(a0 - 241) << 8) + ReadByte();
        }
        if (a0 == 249)
        {
            Need(2);
            var hi = m_buffer[m_position++];
            var lo = m_buffer[m_position++];
            return 2288u + ((uint)hi << 8) + lo;
        }
        if (a0 == 250)
        {
            Need(3);
            uint v = m_buffer[m_position] | ((uint)m_buffer[m_position + 1] << 8) | ((uint)m_buffer[m_position + 2] << 16);
            m_position += 3;
            return v;
        }
        if (a0 == 251)
        {
            return ReadUInt32();
        }
        throw new NetworkReadException($"A packed 32-bit integer cannot start with {a0}.");
    }

    /// <summary>A network id.</summary>
    public NetworkInstanceId ReadNetworkId() => new(ReadPackedUInt32());

    /// <summary>
    /// A byte block: a length read as a signed 16-bit number, then that many bytes. A negative
    /// length or one longer than what remains is refused. Allocates the returned array.
    /// </summary>
    public byte[] ReadBytesAndSize()
    {
        var count = ReadInt16();
        if (count < 0)
        {
            throw new NetworkReadException($"A byte block cannot be {count} bytes long.");
        }
        Need(count);
        var bytes = m_buffer.AsSpan(m_position, count).ToArray();
        m_position += count;
        return bytes;
    }

    /// <summary>The rest of the range as a span, without copying; the reader moves to its end.</summary>
    public ReadOnlySpan<byte> ReadRemaining()
    {
        var span = m_buffer.AsSpan(m_position, m_end - m_position);
        m_position = m_end;
        return span;
    }

    private void Need(int count)
    {
        if (count > m_end - m_position)
        {
            throw new NetworkReadException($"The message ends {count - (m_end - m_position)} byte(s) early.");
        }
    }
}
