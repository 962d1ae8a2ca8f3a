using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// The world's networking: the host side, the client side, or both (a host with its own client).
/// It runs in <see cref="ModulePhase.Network"/>: at the frame's start it polls the transports on
/// the main thread (every handler runs there), and after the frame was shown it sends the
/// per-object state synchronisation and flushes what scripts sent during the frame's steps.
/// </summary>
public sealed class NetworkModule : WorldModule
{
    private readonly Queue<(NetworkConnection to, byte[] data, int channel, bool toServer)> m_local = new();

    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Network;

    /// <summary>The host side, when this peer hosts.</summary>
    public NetworkServer? server { get; private set; }

    /// <summary>The client side: the host's own client, or this peer's connection to a host.</summary>
    public NetworkClient? client { get; private set; }

    /// <summary>Makes the objects the host spawns, from their template path; set by the network manager.</summary>
    public Func<string, Vector3, Quaternion, NetworkIdentity?>? objectFactory { get; set; }

    /// <summary>Whether this peer takes part in a networked game.</summary>
    public bool isNetworkActive => server is { active: true } || client is not null;

    /// <summary>The networking of the current world, or null when it has none.</summary>
    public static NetworkModule? current => World.TryGetCurrent()?.GetModule<NetworkModule>();

    /// <summary>Starts the host side; with <paramref name="transport"/> null it takes no remote clients.</summary>
    public NetworkServer StartServer(INetworkTransport? transport, int port, string key)
    {
        if (server is { active: true })
        {
            throw new InvalidOperationException("This world hosts already.");
        }
        server = new NetworkServer(this);
        server.Start(transport, port, key);
        return server;
    }

    /// <summary>Adds the host's own client: a local connection on each side, no wire between them.</summary>
    public NetworkClient StartLocalClient()
    {
        var host = server is { active: true } s ? s : throw new InvalidOperationException("A local client needs a running host.");
        client = new NetworkClient(this, local: true);
        NetworkConnection? toServer = null;
        var toClient = host.AddLocalConnectionDeferred((conn, data, channel) => m_local.Enqueue((conn, data, channel, false)));
        toServer = new NetworkConnection(0, (conn, data, channel) => m_local.Enqueue((toClient, data, channel, true)));
        m_localPair = (toClient, toServer);
        client.ConnectLocal(toServer);
        host.CompleteLocalConnection(toClient);
        return client;
    }

    private (NetworkConnection toClient, NetworkConnection toServer)? m_localPair;

    /// <summary>Connects this peer to a host as a client.</summary>
    public NetworkClient StartClient(INetworkTransport transport, string host, int port, string key)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (client is not null)
        {
            throw new InvalidOperationException("This world has a client already.");
        }
        client = new NetworkClient(this, local: false);
        client.Connect(transport, host, port, key);
        return client;
    }

    /// <summary>Leaves the game: closes the client side and the host side, removing every networked object.</summary>
    public void StopAll()
    {
        client?.Stop();
        client = null;
        server?.Stop();
        server = null;
        m_local.Clear();
        m_localPair = null;
    }

    internal NetworkIdentity? CreateObject(string path, Vector3 position, Quaternion rotation)
    {
        if (objectFactory is null)
        {
            NetworkLog.Warning($"Refused to spawn '{path}': this peer has no network manager to make it.");
            return null;
        }
        return objectFactory(path, position, rotation);
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        server?.Poll();
        client?.Poll();
        // The host's own connections: what one side queued last frame reaches the other now.
        var count = m_local.Count;
        for (var i = 0; i < count; i++)
        {
            var (to, data, channel, toServer) = m_local.Dequeue();
            if (toServer)
            {
                server?.HandleLocal(to, data, channel);
            }
            else if (m_localPair is { } pair)
            {
                client?.HandleLocal(pair.toServer, data, channel);
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void AfterPresent()
    {
        if (server is { active: true } s)
        {
            s.SendStateUpdates(world.time.time);
            s.Flush();
        }
        client?.Flush();
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown() => StopAll();
}
