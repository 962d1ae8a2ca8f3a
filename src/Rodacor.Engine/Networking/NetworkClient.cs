using System.Globalization;
using System.Numerics;
using System.Text;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// A client's side of the game: the connection to the host (whose handlers take what the host
/// sends), and the objects the host spawned here. The host's own local client shares the host's
/// objects instead of copies of them.
/// </summary>
public sealed class NetworkClient : ITransportEvents
{
    /// <summary>Positions beyond this distance from the origin (100 km) are refused: they would poison the physics world.</summary>
    public const float MaxPosition = 100_000f;

    private readonly NetworkModule m_module;
    private readonly Dictionary<NetworkInstanceId, NetworkIdentity> m_objects = new();
    private readonly NetworkReader m_block = new(Array.Empty<byte>());
    private readonly Func<short, NetworkConnection, NetworkMessageDelegate?> m_findHandler;
    private INetworkTransport? m_transport;
    private int m_transportId;

    internal NetworkClient(NetworkModule module, bool local)
    {
        m_module = module;
        isLocalClient = local;
        m_findHandler = (type, conn) => conn.TryGetHandler(type, out var h) ? h : null;
    }

    /// <summary>Whether this is the host's own client.</summary>
    public bool isLocalClient { get; }

    /// <summary>The connection to the host; null until connected.</summary>
    public NetworkConnection? connection { get; private set; }

    /// <summary>Whether the connection to the host is open.</summary>
    public bool isConnected => connection is { isConnected: true };

    /// <summary>The objects this client sees, by network id (on the host's client, the host's own).</summary>
    public IReadOnlyDictionary<NetworkInstanceId, NetworkIdentity> objects => isLocalClient && m_module.server is { } s ? s.objects : m_objects;

    /// <summary>Messages dropped as malformed so far.</summary>
    public long droppedMessages => dispatch.dropped;

    /// <summary>Messages handed to their handlers so far.</summary>
    public long handledMessages => dispatch.handled;

    /// <summary>Checks frames and counts malformed messages.</summary>
    internal MessageDispatch dispatch { get; } = new() { badMessageLimit = int.MaxValue };

    /// <summary>The connection to the host is open; handlers registered on it from here on take the host's messages.</summary>
    public event Action<NetworkConnection>? connected;

    /// <summary>The connection closed or could not be made, with the reason in words.</summary>
    public event Action<string>? disconnected;

    /// <summary>Registers a handler on the connection to the host (see <see cref="NetworkConnection.RegisterHandler"/>).</summary>
    /// <exception cref="InvalidOperationException">The client has no connection yet.</exception>
    public void RegisterHandler(short msgType, NetworkMessageDelegate handler) =>
        (connection ?? throw new InvalidOperationException("The client has no connection to a host yet.")).RegisterHandler(msgType, handler);

    /// <summary>The client's object with <paramref name="netId"/>, or null.</summary>
    public SceneObject? FindLocalObject(NetworkInstanceId netId) =>
        objects.TryGetValue(netId, out var identity) && identity != null ? identity.sceneObject : null;

    internal void Connect(INetworkTransport transport, string host, int port, string key)
    {
        m_transport = transport;
        m_transportId = transport.Connect(host, port, key);
    }

    internal void ConnectLocal(NetworkConnection toServer)
    {
        connection = toServer;
        RegisterLayerHandlers(toServer);
        connected?.Invoke(toServer);
    }

    internal void Poll() => m_transport?.Poll(this);

    internal void Flush() => m_transport?.Flush();

    internal void HandleLocal(NetworkConnection conn, byte[] data, int channel) =>
        dispatch.Dispatch(conn, data, 0, data.Length, channel, m_findHandler);

    /// <summary>Hands a received buffer to its handler as if it had come from the host (tests feed messages here).</summary>
    public void HandleData(byte[] data, int offset, int count, int channel = 0)
    {
        if (connection is { } conn)
        {
            dispatch.Dispatch(conn, data, offset, count, channel, m_findHandler);
        }
    }

    internal void Stop()
    {
        if (!isLocalClient)
        {
            foreach (var identity in m_objects.Values)
            {
                if (identity != null)
                {
                    EngineObject.Destroy(identity.sceneObject);
                }
            }
        }
        m_objects.Clear();
        connection?.Disconnect("the player left");
        m_transport?.Stop();
        m_transport?.Dispose();
        m_transport = null;
    }

    void ITransportEvents.OnConnected(int connectionId, string address)
    {
        if (connectionId != m_transportId)
        {
            return;
        }
        connection = new NetworkConnection(0, address, m_transport!, connectionId);
        RegisterLayerHandlers(connection);
        connected?.Invoke(connection);
    }

    void ITransportEvents.OnDisconnected(int connectionId, string reason)
    {
        if (connectionId != m_transportId && connection?.transportId != connectionId)
        {
            return;
        }
        if (connection is not null)
        {
            connection.isConnected = false;
        }
        foreach (var identity in m_objects.Values)
        {
            if (identity != null)
            {
                EngineObject.Destroy(identity.sceneObject);
            }
        }
        m_objects.Clear();
        disconnected?.Invoke(reason);
    }

    void ITransportEvents.OnData(int connectionId, byte[] message, int offset, int count, int channel)
    {
        if (connection is { } conn && conn.transportId == connectionId)
        {
            dispatch.Dispatch(conn, message, offset, count, channel, m_findHandler);
        }
    }

    void ITransportEvents.OnRefused(string address, string reason) => disconnected?.Invoke(reason);

    private void RegisterLayerHandlers(NetworkConnection conn)
    {
        conn.RegisterHandler(NetworkMessageTypes.ObjectSpawn, OnSpawn);
        conn.RegisterHandler(NetworkMessageTypes.ObjectDestroy, OnObjectDestroy);
        conn.RegisterHandler(NetworkMessageTypes.UpdateVars, OnUpdateVars);
    }

    private void OnSpawn(NetworkMessage msg)
    {
        var r = msg.reader;
        var netId = r.ReadNetworkId();
        var path = Encoding.UTF8.GetString(r.ReadBytesAndSize());
        var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var flags = r.ReadByte();
        var count = r.ReadByte();
        if (isLocalClient)
        {
            return;
        }
        if (netId.isEmpty || m_objects.ContainsKey(netId))
        {
            NetworkLog.Warning(string.Create(CultureInfo.InvariantCulture, $"Refused to spawn net id {netId}: it is {(netId.isEmpty ? "not an id" : "taken")}."));
            return;
        }
        if (!IsSanePosition(position) || !IsSaneRotation(rotation))
        {
            NetworkLog.Warning(string.Create(CultureInfo.InvariantCulture, $"Refused to spawn net id {netId}: its pose is not finite or lies beyond 100 km."));
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        var identity = m_module.CreateObject(path, position, rotation);
        if (identity is null)
        {
            return;
        }
        identity.transform.position = position;
        identity.transform.rotation = rotation;
        identity.netId = netId;
        identity.isClient = true;
        identity.connectionToServer = connection;
        identity.isLocalPlayer = (flags & 1) != 0;
        identity.hasAuthority = identity.isLocalPlayer && identity.localPlayerAuthority;
        if (identity.isLocalPlayer)
        {
            connection?.AddOwnedObject(netId);
        }
        m_objects[netId] = identity;
        var behaviours = identity.networkBehaviours;
        for (var i = 0; i < count; i++)
        {
            var length = r.ReadUInt16();
            m_block.ResetToBlock(r, length);
            // The owner is the authority over its object's state: it keeps its own, not the host's copy of it.
            if (i < behaviours.Length && !identity.hasAuthority)
            {
                ReadBlock(behaviours[i], true);
            }
        }
        for (var i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].OnStartClient();
        }
        if (identity.isLocalPlayer)
        {
            for (var i = 0; i < behaviours.Length; i++)
            {
                behaviours[i].OnStartLocalPlayer();
            }
        }
    }

    private void OnObjectDestroy(NetworkMessage msg)
    {
        var netId = msg.reader.ReadNetworkId();
        if (isLocalClient)
        {
            return;
        }
        if (m_objects.Remove(netId, out var identity) && identity != null)
        {
            EngineObject.Destroy(identity.sceneObject);
        }
    }

    private void OnUpdateVars(NetworkMessage msg)
    {
        var r = msg.reader;
        var netId = r.ReadNetworkId();
        var index = r.ReadByte();
        var length = r.ReadUInt16();
        m_block.ResetToBlock(r, length);
        if (isLocalClient)
        {
            return;
        }
        if (!m_objects.TryGetValue(netId, out var identity) || identity == null)
        {
            NetworkLog.Info(string.Create(CultureInfo.InvariantCulture, $"State for net id {netId}, which this client does not have: dropped."));
            return;
        }
        var behaviours = identity.networkBehaviours;
        if (index >= behaviours.Length)
        {
            NetworkLog.Warning(string.Create(CultureInfo.InvariantCulture, $"State for script {index} of net id {netId}, which has {behaviours.Length}: dropped."));
            return;
        }
        ReadBlock(behaviours[index], false);
    }

    private void ReadBlock(NetworkBehaviour behaviour, bool initial)
    {
        try
        {
            behaviour.OnDeserialize(m_block, initial);
        }
        catch (NetworkReadException e)
        {
            // Only this script's block is lost; the next one starts at its own frame.
            NetworkLog.Warning($"{behaviour.name}: dropped a state block: {e.Message}");
        }
    }

    /// <summary>Whether a position is finite and within 100 km of the origin.</summary>
    public static bool IsSanePosition(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.LengthSquared() <= MaxPosition * MaxPosition;

    /// <summary>Whether a rotation is finite and not zero.</summary>
    public static bool IsSaneRotation(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;
}
