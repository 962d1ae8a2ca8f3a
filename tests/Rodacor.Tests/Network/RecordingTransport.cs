/*
 * Wraps another transport and keeps a copy of the messages passing through it, so tests can
 * inspect the traffic. Outgoing calls go straight to the inner transport, with Send recording
 * first. For incoming events, Poll hands itself to the inner transport as the listener, records
 * the data and passes it on to the caller's listener. Poll also advances the frame number stamped
 * on the messages.
 */
using System.Buffers.Binary;
using Rodacor.Engine.Networking;

namespace Rodacor.Tests.Network;

/// <summary>A transport that records every message it sends and receives (type, payload after the header, frame).</summary>
internal sealed class RecordingTransport(INetworkTransport inner) : INetworkTransport, ITransportEvents
{
    public readonly record struct Message(short type, byte[] payload, int connection, int frame);

    /// <summary>
    /// Set by Poll and null before it, so the event methods may only be called once a Poll has
    /// begun.
    /// </summary>
    private ITransportEvents? m_events;

    public INetworkTransport inner { get; } = inner;

    public List<Message> sent { get; } = new();

    public List<Message> received { get; } = new();

    public int frame { get; set; }

    public int Listen(int port, string key) => inner.Listen(port, key);

    public int Connect(string host, int port, string key) => inner.Connect(host, port, key);

    public void Poll(ITransportEvents events)
    {
        m_events = events;
        inner.Poll(this);
        // Counted up after the inner poll: data received in the first Poll has frame 0, and a
        // message sent after it has frame 1.
        frame++;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> message, int channel)
    {
        // Recorded before sending, so a message stays in the list even when the inner transport
        // returns false.
        sent.Add(Parse(message, connectionId));
        return inner.Send(connectionId, message, channel);
    }

    public void Flush() => inner.Flush();

    public void Disconnect(int connectionId, string reason) => inner.Disconnect(connectionId, reason);

    public int RoundTripTime(int connectionId) => inner.RoundTripTime(connectionId);

    public void Stop() => inner.Stop();

    public void Dispose() => inner.Dispose();

    public void OnConnected(int connectionId, string address) => m_events!.OnConnected(connectionId, address);

    public void OnDisconnected(int connectionId, string reason) => m_events!.OnDisconnected(connectionId, reason);

    public void OnData(int connectionId, byte[] message, int offset, int count, int channel)
    {
        received.Add(Parse(message.AsSpan(offset, count), connectionId));
        m_events!.OnData(connectionId, message, offset, count, channel);
    }

    public void OnRefused(string address, string reason) => m_events!.OnRefused(address, reason);

    /// <summary>
    /// Skips bytes 0 and 1, reads the type from bytes 2 and 3, low byte first, and copies the rest,
    /// so later changes to the caller's buffer don't reach the record. Bytes 05 00 22 00 AA give
    /// type 34 and payload AA; under 4 bytes, the type is -1 and the payload is the whole message.
    /// </summary>
    private Message Parse(ReadOnlySpan<byte> message, int connection) =>
        message.Length < 4 ? new Message(-1, message.ToArray(), connection, frame)
            : new Message(BinaryPrimitives.ReadInt16LittleEndian(message[2..]), message[4..].ToArray(), connection, frame);

    /// <summary>The messages of <paramref name="type"/> about the object with <paramref name="netId"/>, and the rest of each after the id.</summary>
    public static IEnumerable<(Message message, byte[] rest)> About(IEnumerable<Message> messages, short type, uint netId)
    {
        // Runs lazily, so a live list must not grow while the result is being enumerated.
        foreach (var m in messages)
        {
            if (m.type != type)
            {
                continue;
            }
            var r = new NetworkReader(m.payload);
            if (r.ReadPackedUInt32() == netId)
            {
                yield return (m, r.ReadRemaining().ToArray());
            }
        }
    }
}
