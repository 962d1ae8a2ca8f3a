using System.Globalization;
using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking.LiteNet;

namespace Rodacor.Engine.Networking;

/// <summary>
/// The scene's network manager: starts this peer as a host (a server with its own local client),
/// a dedicated server or a client, spawns the player object for every connection that joins and
/// offers hooks for when the host or a client starts. Derive from it for a game's own handlers.
/// </summary>
public class NetworkManager : Script
{
    /// <summary>The asset path of the player object template, spawned once per connection.</summary>
    public string playerPrefab = string.Empty;

    /// <summary>The port the host listens on and clients join.</summary>
    public int networkPort = 7777;

    /// <summary>The host a client joins.</summary>
    public string networkAddress = "127.0.0.1";

    /// <summary>The key every peer must present to join; it comes from the player's settings or the command line.</summary>
    [NotSetting]
    public string connectionKey = string.Empty;

    /// <summary>Where the first player object stands.</summary>
    public Vector3 playerSpawnPosition;

    /// <summary>How far each further player object stands from the one before.</summary>
    public Vector3 playerSpawnSpacing = new(4f, 0f, 0f);

    /// <summary>The bad-network settings of this peer's transport.</summary>
    [NotSetting]
    public NetworkSimulation simulation = new();

    /// <summary>Makes the transport of a host or client; null: LiteNetLib over UDP with <see cref="simulation"/>.</summary>
    [NotSetting]
    public Func<INetworkTransport>? transportFactory;

    private NetworkModule? m_module;
    private int m_spawned;

    /// <summary>The world's networking (added on first use).</summary>
    public NetworkModule module
    {
        get
        {
            if (m_module is null)
            {
                m_module = world.GetModule<NetworkModule>() ?? world.AddModule(new NetworkModule());
                m_module.objectFactory = CreateNetworkObject;
            }
            return m_module;
        }
    }

    /// <summary>The host side, or null.</summary>
    public NetworkServer? server => m_module?.server;

    /// <summary>The client side, or null.</summary>
    public NetworkClient? client => m_module?.client;

    /// <summary>Whether this peer is in a networked game.</summary>
    public bool isNetworkActive => m_module?.isNetworkActive ?? false;

    /// <summary>Starts a host: the server, then its own local client, whose player object is spawned at once.</summary>
    public NetworkClient StartHost()
    {
        var s = StartServerSide();
        OnStartHost();
        var local = module.StartLocalClient();
        OnStartClient(local);
        SpawnPlayer(s.localConnections[0]);
        return local;
    }

    /// <summary>Starts a dedicated server: a host with no player of its own.</summary>
    public NetworkServer StartServer()
    {
        var s = StartServerSide();
        OnStartHost();
        return s;
    }

    /// <summary>Joins the host at <see cref="networkAddress"/>:<see cref="networkPort"/>.</summary>
    public NetworkClient StartClient()
    {
        var c = module.StartClient(CreateTransport(), networkAddress, networkPort, connectionKey);
        c.connected += conn =>
        {
            OnClientConnect(conn);
            OnStartClient(c);
        };
        c.disconnected += OnClientDisconnect;
        return c;
    }

    /// <summary>Leaves the game (host or client).</summary>
    public void StopHost() => m_module?.StopAll();

    /// <summary>The host started; register the host's handlers here (call the base first).</summary>
    public virtual void OnStartHost()
    {
    }

    /// <summary>A client started (the host's own included) and has its connection; register its handlers here.</summary>
    public virtual void OnStartClient(NetworkClient client)
    {
    }

    /// <summary>On the host: a client joined; the base spawns its player object.</summary>
    public virtual void OnServerConnect(NetworkConnection conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        if (!conn.isLocal)
        {
            NetworkLog.Write(LogLevel.Info, $"A player joined from {conn.address}.");
            SpawnPlayer(conn);
        }
    }

    /// <summary>On the host: a client left; its objects are gone already.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn, string reason) =>
        NetworkLog.Write(LogLevel.Info, $"A player left ({conn?.address}): {reason}.");

    /// <summary>On the host: a peer was refused before it joined.</summary>
    public virtual void OnServerRefused(string address, string reason) =>
        NetworkLog.Write(LogLevel.Warning, $"Refused a player from {address}: {reason}.");

    /// <summary>On a client: the connection to the host is open.</summary>
    public virtual void OnClientConnect(NetworkConnection conn) =>
        NetworkLog.Write(LogLevel.Info, $"Joined the host at {networkAddress}:{networkPort.ToString(CultureInfo.InvariantCulture)}.");

    /// <summary>Why this client's connection closed or could not be made; null while it is open or being made.</summary>
    public string? clientDisconnectReason { get; private set; }

    /// <summary>On a client: the connection closed or could not be made.</summary>
    public virtual void OnClientDisconnect(string reason)
    {
        clientDisconnectReason = reason;
        NetworkLog.Write(LogLevel.Warning, $"Left the host: {reason}.");
    }

    /// <summary>A networked object was made from its template, before it is spawned or its state is read; add what it needs here.</summary>
    protected virtual void OnNetworkObjectCreated(SceneObject obj)
    {
    }

    /// <summary>Spawns the player object of <paramref name="conn"/>, owned by it.</summary>
    protected virtual void SpawnPlayer(NetworkConnection conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        var position = playerSpawnPosition + playerSpawnSpacing * m_spawned++;
        var identity = CreateNetworkObject(playerPrefab, position, Quaternion.Identity);
        if (identity is not null)
        {
            server!.Spawn(identity.sceneObject, conn);
        }
    }

    private NetworkServer StartServerSide()
    {
        var s = module.StartServer(CreateTransport(), networkPort, connectionKey);
        s.connected += OnServerConnect;
        s.disconnected += OnServerDisconnect;
        s.refused += OnServerRefused;
        return s;
    }

    private INetworkTransport CreateTransport() => transportFactory?.Invoke() ?? new LiteNetTransport(simulation);

    /// <summary>
    /// Makes a networked object from a template. Only the player template may be made: a path
    /// from a peer never picks another asset.
    /// </summary>
    private NetworkIdentity? CreateNetworkObject(string path, Vector3 position, Quaternion rotation)
    {
        if (!string.Equals(path, playerPrefab, StringComparison.Ordinal) || path.Length == 0)
        {
            NetworkLog.Warning($"Refused to spawn '{path}': it is not the player template.");
            return null;
        }
        var template = world.GetModule<AssetDatabase>()?.Load<SceneObject>(path);
        if (template is null)
        {
            NetworkLog.Error($"{name}: the player template '{path}' cannot be loaded.");
            return null;
        }
        var obj = Instantiate(template, position, rotation);
        var identity = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent<NetworkIdentity>();
        identity.assetPath = path;
        OnNetworkObjectCreated(obj);
        return identity;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => m_module?.StopAll();
}
