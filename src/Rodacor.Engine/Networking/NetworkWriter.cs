using System.Buffers.Binary;

namespace Rodacor.Engine.Networking;

/// <summary>
/// Writes a message into a growing buffer that is kept and rewritten from the start for every
/// message: the header (payload length and type), packed unsigned integers, floats as their bit
/// pattern, bools, bytes and byte blocks, all little-endian.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Bytes of the header every message starts with: the payload length, then the type.</summary>
    public const int HeaderSize = 4;

    /// <summary>The longest byte block a reader accepts: its length is read as a signed 16-bit number.</summary>
    public const int MaxBlockLength = short.MaxValue;

    private byte[] m_buffer;
    private int m_position;

    /// <summary>Makes an empty writer.</summary>
    public NetworkWriter(int capacity = 64)
    {
        m_buffer = new byte[Math.Max(capacity, 8)];
    }

    /// <summary>Bytes written so far (the message's length once it is finished).</summary>
    public int position => m_position;

    /// <summary>What was written so far; valid until the next write.</summary>
    public ReadOnlySpan<byte> AsSpan() => m_buffer.AsSpan(0, m_position);

    /// <summary>A copy of what was written so far.</summary>
    public byte[] ToArray() => AsSpan().ToArray();

    /// <summary>Starts over from the first byte; the buffer is kept.</summary>
    public void SeekZero() => m_position = 0;

    /// <summary>Starts a message of <paramref name="msgType"/>: two zero bytes for the length, then the type.</summary>
    public void StartMessage(short msgType)
    {
        SeekZero();
        Write((ushort)0);
        Write(msgType);
    }

    /// <summary>Stores the payload length (everything after the 4-byte header) in the first two bytes.</summary>
    /// <exception cref="InvalidOperationException">No message was started, or the payload is longer than 65,535 bytes.</exception>
    public void FinishMessage()
    {
        var payload = m_position - HeaderSize;
        if (payload < 0 || payload > ushort.MaxValue)
        {
            throw new InvalidOperationException($"A message's payload must be 0 to {ushort.MaxValue} bytes; this one has {payload}.");
        }
        BinaryPrimitives.WriteUInt16LittleEndian(m_buffer, (ushort)payload);
    }

    /// <summary>One unsigned byte.</summary>
    public void Write(byte value)
    {
        Ensure(1);
        m_buffer[m_position++] = value;
    }

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    /// <summary>A signed 16-bit number, lowest byte first.</summary>
    public void Write(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(m_buffer.AsSpan(m_position), value);
        m_position += 2;
    }

    /// <summary>An unsigned 16-bit number, lowest byte first.</summary>
    public void Write(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(m_buffer.AsSpan(m_position), value);
        m_position += 2;
    }

    /// <summary>An unsigned 32-bit number as four bytes, lowest first.</summary>
    public void Write(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(m_buffer.AsSpan(m_position), value);
        m_position += 4;
    }

    /// <summary>A float as its IEEE-754 single-precision bit pattern, lowest byte first.</summary>
    public void Write(float value) => Write(BitConverter.SingleToUInt32Bits(value));

    /// <summary>
    /// An unsigned integer in 1 to 5 bytes: up to 240 in one byte, up to 2287 in two, up to 67823
    /// in three, up to 16777215 in four (250 and three bytes), otherwise 251 and four bytes.
    /// </summary>
    public void WritePackedUInt32(uint value)
    {
        if (value <= 240)
        {
            Write((byte)value);
        }
        else if (value <= 2287)
        {
            Ensure(2);
            m_buffer[m_position++] = (byte)(((value - 240) >> 8) + 241);
            m_buffer[m_position++] = (byte)((value - 240) & 0xFF);
        }
        else if (value <= 67823)
        {
            Ensure(3);
            m_buffer[m_position++] = 249;
            m_buffer[m_position++] = (byte)((value - 2288) >> 8);
            m_buffer[m_position++] = (byte)((value - 2288) & 0xFF);
        }
        else if (value <= 16777215)
        {
            Ensure(4);
            m_buffer[m_position++] = 250;
            m_buffer[m_position++] = (byte)value;
            m_buffer[m_position++] = (byte)(value >> 8);
            m_buffer[m_position++] = (byte)(value >> 16);
        }
        else
        {
            Write((byte)251);
            Write(value);
        }
    }

    /// <summary>A network id as a packed unsigned integer.</summary>
    public void Write(NetworkInstanceId id) => WritePackedUInt32(id.value);

    /// <summary>
    /// A byte block: an unsigned 16-bit length, then the bytes; a missing block is length 0.
    /// </summary>
    /// <exception cref="ArgumentException">The block is longer than <see cref="MaxBlockLength"/>, which no reader would take.</exception>
    public void WriteBytesAndSize(ReadOnlySpan<byte> bytes, bool missing = false)
    {
        if (missing)
        {
            Write((ushort)0);
            return;
        }
        if (bytes.Length > MaxBlockLength)
        {
            throw new ArgumentException($"A byte block holds at most {MaxBlockLength} bytes; this one has {bytes.Length}.", nameof(bytes));
        }
        Write((ushort)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_position));
        m_position += bytes.Length;
    }

    /// <summary>A byte block; null is written as length 0.</summary>
    public void WriteBytesAndSize(byte[]? bytes) => WriteBytesAndSize(bytes, bytes is null);

    /// <summary>Raw bytes with no length before them.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_position));
        m_position += bytes.Length;
    }

    /// <summary>Overwrites an unsigned 16-bit number already written at <paramref name="offset"/>.</summary>
    internal void PatchUInt16(int offset, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(m_buffer.AsSpan(offset), value);

    private void Ensure(int count)
    {
        if (m_position + count <= m_buffer.Length)
        {
            return;
        }
        var size = m_buffer.Length;
        while (size < m_position + count)
        {
            size *= 2;
        }
        Array.Resize(ref m_buffer, size);
    }
}
