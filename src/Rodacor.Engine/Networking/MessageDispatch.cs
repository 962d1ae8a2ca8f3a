using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// Checks a received buffer's frame and hands it to its handler: a buffer shorter than the header,
/// a length field that disagrees with the buffer, an unknown type, or a handler that reads past
/// the end is dropped with one (rate-limited) log line and counted against its connection; a
/// connection that keeps sending such messages is closed with a reason.
/// </summary>
internal sealed class MessageDispatch
{
    private readonly NetworkMessage m_message = new();

    /// <summary>Malformed messages a connection may send within <see cref="badMessageWindow"/> seconds before it is closed.</summary>
    public int badMessageLimit { get; set; } = 50;

    /// <summary>The window of <see cref="badMessageLimit"/>, in seconds of running time.</summary>
    public float badMessageWindow { get; set; } = 10f;

    /// <summary>Messages handled so far.</summary>
    public long handled { get; private set; }

    /// <summary>Messages dropped as malformed so far.</summary>
    public long dropped { get; private set; }

    [SuppressMessage("Design", "CA1031", Justification = "Outside input must never take the frame down; the handler's fault is logged.")]
    public void Dispatch(NetworkConnection conn, byte[] data, int offset, int count, int channel, Func<short, NetworkConnection, NetworkMessageDelegate?> findHandler)
    {
        if (!conn.isConnected)
        {
            return;
        }
        if (count < NetworkWriter.HeaderSize)
        {
            Bad(conn, string.Create(CultureInfo.InvariantCulture, $"Dropped a message of {count} byte(s) from {conn}: shorter than its header."));
            return;
        }
        var length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset));
        var type = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(offset + 2));
        if (length != count - NetworkWriter.HeaderSize)
        {
            Bad(conn, string.Create(CultureInfo.InvariantCulture, $"Dropped a message of type {type} from {conn}: its length field says {length} bytes, it holds {count - NetworkWriter.HeaderSize}."));
            return;
        }
        var handler = findHandler(type, conn);
        if (handler is null)
        {
            Bad(conn, string.Create(CultureInfo.InvariantCulture, $"Dropped a message of unknown type {type} from {conn}."));
            return;
        }
        m_message.msgType = type;
        m_message.conn = conn;
        m_message.channelId = channel;
        m_message.reader.Reset(data, offset + NetworkWriter.HeaderSize, length);
        try
        {
            handler(m_message);
            handled++;
        }
        catch (NetworkReadException e)
        {
            Bad(conn, string.Create(CultureInfo.InvariantCulture, $"Dropped a message of type {type} from {conn}: {e.Message}"));
        }
        catch (Exception e)
        {
            Bad(conn, string.Create(CultureInfo.InvariantCulture, $"A handler of message type {type} failed on a message from {conn}: {e.GetType().Name}: {e.Message}"));
        }
    }

    private void Bad(NetworkConnection conn, string text)
    {
        dropped++;
        NetworkLog.Write(LogLevel.Warning, text);
        var now = World.TryGetCurrent()?.time.time ?? 0f;
        if (!conn.isLocal && conn.CountBadMessage(now, badMessageLimit, badMessageWindow))
        {
            NetworkLog.Write(LogLevel.Warning, $"Closed {conn}: it keeps sending malformed messages.");
            conn.Disconnect("too many malformed messages");
        }
    }
}
