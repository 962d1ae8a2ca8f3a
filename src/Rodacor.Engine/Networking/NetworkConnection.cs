using System.Globalization;

namespace Rodacor.Engine.Networking;

/// <summary>
/// One connection between two peers, as one side sees it: on the host, one per client (and one
/// local connection for the host's own client); on a client, the connection to the host. It
/// carries its own message handlers (a client registers the host's messages here), the network
/// ids of the objects it owns, and the count of malformed messages that came on it.
/// </summary>
public sealed class NetworkConnection
{
    private readonly Dictionary<short, NetworkMessageDelegate> m_handlers = new();
    private readonly HashSet<NetworkInstanceId> m_owned = new();
    private readonly INetworkTransport? m_transport;
    private readonly Action<NetworkConnection, byte[], int>? m_local;
    private float m_badWindowStart;
    private int m_badInWindow;

    internal NetworkConnection(int connectionId, string address, INetworkTransport transport, int transportId)
    {
        this.connectionId = connectionId;
        this.address = address;
        m_transport = transport;
        this.transportId = transportId;
    }

    internal NetworkConnection(int connectionId, Action<NetworkConnection, byte[], int> local)
    {
        this.connectionId = connectionId;
        address = "localClient";
        m_local = local;
        isLocal = true;
    }

    /// <summary>The connection's id on this peer: 0 for the host's local connection, then 1, 2, … in order of joining.</summary>
    public int connectionId { get; }

    /// <summary>Where the peer is, for messages.</summary>
    public string address { get; }

    /// <summary>Whether this is the host's own local connection (no wire).</summary>
    public bool isLocal { get; }

    /// <summary>Whether the connection is open.</summary>
    public bool isConnected { get; internal set; } = true;

    /// <summary>Whether it takes part in spawning and state synchronisation.</summary>
    public bool isReady { get; internal set; } = true;

    /// <summary>The network ids of the objects this connection owns.</summary>
    public IReadOnlyCollection<NetworkInstanceId> clientOwnedObjects => m_owned;

    /// <summary>The player object this connection owns, once spawned.</summary>
    public NetworkIdentity? playerController { get; internal set; }

    /// <summary>The round-trip time in milliseconds (0 for a local connection, −1 when unknown).</summary>
    public int roundTripTime => m_transport?.RoundTripTime(transportId) ?? 0;

    /// <summary>Messages that came malformed on this connection so far.</summary>
    public int badMessages { get; private set; }

    internal int transportId { get; }

    /// <summary>Registers a handler for messages of <paramref name="msgType"/> that come on this connection; replaces an earlier one.</summary>
    public void RegisterHandler(short msgType, NetworkMessageDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers[msgType] = handler;
    }

    /// <summary>Removes the handler of <paramref name="msgType"/>.</summary>
    public void UnregisterHandler(short msgType) => m_handlers.Remove(msgType);

    /// <summary>Whether a handler is registered for <paramref name="msgType"/>.</summary>
    public bool CheckHandler(short msgType) => m_handlers.ContainsKey(msgType);

    internal bool TryGetHandler(short msgType, out NetworkMessageDelegate handler) => m_handlers.TryGetValue(msgType, out handler!);

    /// <summary>Whether this connection owns the object with <paramref name="netId"/>.</summary>
    public bool Owns(NetworkInstanceId netId) => m_owned.Contains(netId);

    internal void AddOwnedObject(NetworkInstanceId netId) => m_owned.Add(netId);

    internal void RemoveOwnedObject(NetworkInstanceId netId) => m_owned.Remove(netId);

    /// <summary>Sends a finished message (see <see cref="NetworkWriter.FinishMessage"/>) on a channel.</summary>
    /// <returns>Whether it was handed to the transport.</returns>
    public bool SendWriter(NetworkWriter writer, int channelId)
    {
        ArgumentNullException.ThrowIfNull(writer);
        return SendBytes(writer.AsSpan(), channelId);
    }

    /// <summary>Sends one message's bytes on a channel.</summary>
    public bool SendBytes(ReadOnlySpan<byte> bytes, int channelId)
    {
        if (!isConnected)
        {
            return false;
        }
        if (m_local is not null)
        {
            m_local(this, bytes.ToArray(), channelId);
            return true;
        }
        return m_transport!.Send(transportId, bytes, channelId);
    }

    /// <summary>Closes the connection, telling the peer why.</summary>
    public void Disconnect(string reason)
    {
        if (!isConnected)
        {
            return;
        }
        isConnected = false;
        m_transport?.Disconnect(transportId, reason);
    }

    /// <summary>
    /// Counts a malformed message; true when the connection sent more than <paramref name="limit"/>
    /// within <paramref name="window"/> seconds and should be closed.
    /// </summary>
    internal bool CountBadMessage(float now, int limit, float window)
    {
        badMessages++;
        if (now - m_badWindowStart > window)
        {
            m_badWindowStart = now;
            m_badInWindow = 0;
        }
        m_badInWindow++;
        return m_badInWindow > limit;
    }

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"connection {connectionId} ({address})");
}
