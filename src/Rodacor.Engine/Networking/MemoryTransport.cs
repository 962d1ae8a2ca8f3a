/*
 * Joins transports within one process by letting each put events straight into the other's inbox.
 * Connect queues a Request at the listening transport, whose Poll checks the key and queues
 * Connected or Refused back. The client learns the host's id for the link when it polls that
 * answer, and only from then on can it send. Each end numbers its links itself, so a link is
 * stored as the peer plus the peer's id for it.
 */
using System.Security.Cryptography;
using System.Text;

namespace Rodacor.Engine.Networking;

/// <summary>The in-memory transport of a <see cref="MemoryNetwork"/>: reliable, ordered, delivered at the next poll.</summary>
public sealed class MemoryTransport : INetworkTransport
{
    private enum Kind
    {
        Request,
        Connected,
        Disconnected,
        Data,
        Refused,
    }

    /// <summary>
    /// The connectionId is the receiver's own id for the link, 0 in a Request because the host has
    /// not assigned one yet; remoteId is the sender's id, which the receiver stores for its
    /// replies.
    /// </summary>
    private readonly record struct Event(Kind kind, int connectionId, byte[]? data, string text, MemoryTransport? from, int remoteId, int channel);

    private readonly MemoryNetwork m_network;
    private readonly Queue<Event> m_inbox = new();
    /// <summary>
    /// A remoteId of 0 marks a link the host has not accepted yet; real ids start at 1, so the two
    /// cannot clash.
    /// </summary>
    private readonly Dictionary<int, (MemoryTransport peer, int remoteId)> m_links = new();
    private int m_port;
    private byte[]? m_key;
    private int m_nextId = 1;

    internal MemoryTransport(MemoryNetwork network)
    {
        m_network = network;
    }

    /// <summary>Bytes handed to <see cref="Send"/> so far.</summary>
    public long bytesSent { get; private set; }

    /// <inheritdoc/>
    public int Listen(int port, string key)
    {
        m_key = Encoding.UTF8.GetBytes(key ?? string.Empty);
        m_port = m_network.Listen(this, port);
        return m_port;
    }

    /// <inheritdoc/>
    public int Connect(string host, int port, string key)
    {
        var id = m_nextId++;
        var target = m_network.Host(port);
        if (target is null)
        {
            // Queued instead of raised here, so the caller has the returned id before
            // OnDisconnected names it.
            m_inbox.Enqueue(new Event(Kind.Disconnected, id, null, $"no host listens on port {port}", null, 0, 0));
            return id;
        }
        m_links[id] = (target, 0);
        target.m_inbox.Enqueue(new Event(Kind.Request, 0, Encoding.UTF8.GetBytes(key ?? string.Empty), "memory", this, id, 0));
        return id;
    }

    /// <inheritdoc/>
    public void Poll(ITransportEvents events)
    {
        ArgumentNullException.ThrowIfNull(events);
        // Only what was queued before this poll: answers queued while handling go to the next one.
        var count = m_inbox.Count;
        // The second check covers a handler that polls again and empties the queue within this
        // loop.
        for (var i = 0; i < count && m_inbox.Count > 0; i++)
        {
            var e = m_inbox.Dequeue();
            switch (e.kind)
            {
                case Kind.Request:
                    Accept(e, events);
                    break;
                case Kind.Connected:
                    if (m_links.TryGetValue(e.connectionId, out var link))
                    {
                        m_links[e.connectionId] = (link.peer, e.remoteId);
                        events.OnConnected(e.connectionId, "memory");
                    }
                    break;
                case Kind.Disconnected:
                    m_links.Remove(e.connectionId);
                    events.OnDisconnected(e.connectionId, e.text);
                    break;
                case Kind.Refused:
                    m_links.Remove(e.connectionId);
                    events.OnRefused("memory", e.text);
                    break;
                case Kind.Data:
                    // Data still queued when this side closed the link is discarded.
                    if (m_links.ContainsKey(e.connectionId))
                    {
                        events.OnData(e.connectionId, e.data!, 0, e.data!.Length, e.channel);
                    }
                    break;
                default:
                    break;
            }
        }
    }

    private void Accept(Event e, ITransportEvents events)
    {
        var client = e.from!;
        // FixedTimeEquals also returns false when the lengths differ.
        if (m_key is null || !CryptographicOperations.FixedTimeEquals(m_key, e.data))
        {
            client.m_inbox.Enqueue(new Event(Kind.Refused, e.remoteId, null, "wrong connection key", null, 0, 0));
            events.OnRefused("memory", "wrong connection key");
            return;
        }
        var id = m_nextId++;
        // With client id 2 and host id 5, the host stores 5 -> (client, 2) and the client later
        // stores 2 -> (host, 5). Storing and queueing come before OnConnected, so a handler can
        // send at once and its data arrives behind Connected.
        m_links[id] = (client, e.remoteId);
        client.m_inbox.Enqueue(new Event(Kind.Connected, e.remoteId, null, string.Empty, this, id, 0));
        events.OnConnected(id, "memory");
    }

    /// <inheritdoc/>
    public bool Send(int connectionId, ReadOnlySpan<byte> message, int channel)
    {
        if (!m_links.TryGetValue(connectionId, out var link) || link.remoteId == 0)
        {
            return false;
        }
        bytesSent += message.Length;
        link.peer.m_inbox.Enqueue(new Event(Kind.Data, link.remoteId, message.ToArray(), string.Empty, null, 0, channel));
        return true;
    }

    /// <inheritdoc/>
    public void Flush()
    {
    }

    /// <inheritdoc/>
    public void Disconnect(int connectionId, string reason)
    {
        // Removing the link first makes a second call do nothing. Only the peer gets an event;
        // this side raises none.
        if (m_links.Remove(connectionId, out var link) && link.remoteId != 0)
        {
            link.peer.m_inbox.Enqueue(new Event(Kind.Disconnected, link.remoteId, null, reason, null, 0, 0));
        }
    }

    /// <inheritdoc/>
    public int RoundTripTime(int connectionId) => m_links.ContainsKey(connectionId) ? 0 : -1;

    /// <inheritdoc/>
    public void Stop()
    {
        // Iterates over a copy of the keys because Disconnect removes entries from m_links.
        foreach (var id in m_links.Keys.ToArray())
        {
            Disconnect(id, "the peer closed the game");
        }
        // Resetting the port to 0 keeps a repeated Stop, such as the one from Dispose, from
        // unlisting a host that has since taken the port.
        if (m_port != 0)
        {
            m_network.Unlisten(m_port);
            m_port = 0;
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();
}
