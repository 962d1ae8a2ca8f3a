using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// The host's side of the game: its connections (the host's own local connection first, then one
/// per client), the message handlers for what clients send, the networked objects by network id,
/// spawning them on every observer and the per-object state synchronisation.
/// </summary>
public sealed partial class NetworkServer : ITransportEvents
{
    private readonly NetworkModule m_module;
    private readonly Dictionary<short, NetworkMessageDelegate> m_handlers = new();
    private readonly Dictionary<int, NetworkConnection> m_byTransportId = new();
    private readonly List<NetworkConnection> m_connections = new();
    private readonly List<NetworkConnection> m_localConnections = new();
    private readonly Dictionary<NetworkInstanceId, NetworkIdentity> m_objects = new();
    private readonly NetworkWriter m_writer = new(256);
    private readonly Func<short, NetworkConnection, NetworkMessageDelegate?> m_findHandler;
    private INetworkTransport? m_transport;
    private uint m_nextNetId = 1;
    private int m_nextConnectionId = 1;

    internal NetworkServer(NetworkModule module)
    {
        m_module = module;
        m_findHandler = (type, _) => m_handlers.TryGetValue(type, out var h) ? h : null;
    }

    /// <summary>Whether the host is running.</summary>
    public bool active { get; private set; }

    /// <summary>The port clients join on (0 without a transport).</summary>
    public int listenPort { get; private set; }

    /// <summary>Every open connection, the local one included.</summary>
    public IReadOnlyList<NetworkConnection> connections => m_connections;

    /// <summary>The host's own local connections (its own client's); the first is the host player's.</summary>
    public IReadOnlyList<NetworkConnection> localConnections => m_localConnections;

    /// <summary>The host's networked objects by network id.</summary>
    public IReadOnlyDictionary<NetworkInstanceId, NetworkIdentity> objects => m_objects;

    /// <summary>Messages dropped as malformed so far.</summary>
    public long droppedMessages => dispatch.dropped;

    /// <summary>Messages handed to their handlers so far.</summary>
    public long handledMessages => dispatch.handled;

    /// <summary>Checks frames and counts malformed messages.</summary>
    internal MessageDispatch dispatch { get; } = new();

    /// <summary>Malformed messages a client may send within ten seconds before it is closed.</summary>
    public int badMessageLimit
    {
        get => dispatch.badMessageLimit;
        set => dispatch.badMessageLimit = value;
    }

    /// <summary>A client connected (after the objects it can see were sent to it).</summary>
    public event Action<NetworkConnection>? connected;

    /// <summary>A client left or was closed; its objects are gone already.</summary>
    public event Action<NetworkConnection, string>? disconnected;

    /// <summary>A peer was refused before it joined (a wrong key).</summary>
    public event Action<string, string>? refused;

    /// <summary>Registers the handler of <paramref name="msgType"/> for what clients send; replaces an earlier one.</summary>
    public void RegisterHandler(short msgType, NetworkMessageDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers[msgType] = handler;
    }

    /// <summary>Removes the handler of <paramref name="msgType"/>.</summary>
    public void UnregisterHandler(short msgType) => m_handlers.Remove(msgType);

    /// <summary>The host's object with <paramref name="netId"/>, or null.</summary>
    public SceneObject? FindLocalObject(NetworkInstanceId netId) =>
        m_objects.TryGetValue(netId, out var identity) && identity != null ? identity.sceneObject : null;

    internal void Start(INetworkTransport? transport, int port, string key)
    {
        m_transport = transport;
        if (transport is not null)
        {
            listenPort = transport.Listen(port, key);
        }
        active = true;
    }

    internal NetworkConnection AddLocalConnectionDeferred(Action<NetworkConnection, byte[], int> deliver) => new(0, deliver);

    internal void CompleteLocalConnection(NetworkConnection conn)
    {
        m_localConnections.Add(conn);
        m_connections.Insert(0, conn);
        ShowExistingObjects(conn);
        connected?.Invoke(conn);
    }

    internal void Poll()
    {
        m_transport?.Poll(this);
    }

    internal void Flush() => m_transport?.Flush();

    internal void HandleLocal(NetworkConnection conn, byte[] data, int channel) =>
        dispatch.Dispatch(conn, data, 0, data.Length, channel, m_findHandler);

    /// <summary>Hands a received buffer to its handler as if it had come on <paramref name="conn"/> (tests feed messages here).</summary>
    public void HandleData(NetworkConnection conn, byte[] data, int offset, int count, int channel = 0)
    {
        ArgumentNullException.ThrowIfNull(conn);
        dispatch.Dispatch(conn, data, offset, count, channel, m_findHandler);
    }

    internal void Stop()
    {
        foreach (var identity in m_objects.Values.ToArray())
        {
            if (identity != null)
            {
                EngineObject.Destroy(identity.sceneObject);
            }
        }
        m_objects.Clear();
        foreach (var conn in m_connections)
        {
            conn.Disconnect("the host closed the game");
        }
        m_connections.Clear();
        m_localConnections.Clear();
        m_byTransportId.Clear();
        m_transport?.Stop();
        m_transport?.Dispose();
        m_transport = null;
        active = false;
    }

    void ITransportEvents.OnConnected(int connectionId, string address)
    {
        var conn = new NetworkConnection(m_nextConnectionId++, address, m_transport!, connectionId);
        m_byTransportId[connectionId] = conn;
        m_connections.Add(conn);
        ShowExistingObjects(conn);
        connected?.Invoke(conn);
    }

    void ITransportEvents.OnDisconnected(int connectionId, string reason)
    {
        if (!m_byTransportId.Remove(connectionId, out var conn))
        {
            return;
        }
        conn.isConnected = false;
        RemoveConnection(conn, reason);
    }

    void ITransportEvents.OnData(int connectionId, byte[] message, int offset, int count, int channel)
    {
        if (m_byTransportId.TryGetValue(connectionId, out var conn))
        {
            dispatch.Dispatch(conn, message, offset, count, channel, m_findHandler);
            if (!conn.isConnected)
            {
                // Closed for malformed input while handling: its objects go now.
                m_byTransportId.Remove(connectionId);
                RemoveConnection(conn, "too many malformed messages");
            }
        }
    }

    void ITransportEvents.OnRefused(string address, string reason) => refused?.Invoke(address, reason);

    private void RemoveConnection(NetworkConnection conn, string reason)
    {
        m_connections.Remove(conn);
        foreach (var netId in conn.clientOwnedObjects.ToArray())
        {
            if (m_objects.TryGetValue(netId, out var identity))
            {
                Destroy(identity.sceneObject);
            }
        }
        foreach (var identity in m_objects.Values)
        {
            identity.RemoveObserver(conn);
        }
        disconnected?.Invoke(conn, reason);
    }

    /// <summary>A new connection sees every object whose scripts let it.</summary>
    private void ShowExistingObjects(NetworkConnection conn)
    {
        foreach (var identity in m_objects.Values)
        {
            if (identity == null || !identity.OnCheckObserver(conn))
            {
                continue;
            }
            identity.AddObserver(conn);
            if (!conn.isLocal)
            {
                SendSpawn(conn, identity);
            }
        }
    }
}
