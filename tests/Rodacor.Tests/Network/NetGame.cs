/*
 * Runs a host and its clients for the network tests, either on a shared in-memory network or over
 * loopback UDP. StartHost has to come first, because Join takes the port from the host's server
 * and the host property reads the first list entry. Nothing advances by itself: Step gives each
 * peer one frame in list order, and in UDP mode then sleeps to keep to 60 frames a second. Leave
 * and Dispose make a peer's world current before stopping it.
 */
using Rodacor.Engine.Networking;
using Rodacor.Engine.Networking.LiteNet;

namespace Rodacor.Tests.Network;

/// <summary>A host and its clients in one process, stepped in lockstep, one frame of each in turn.</summary>
internal sealed class NetGame : IDisposable
{
    /// <summary>
    /// Takes the simulation for one peer; the in-memory variant ignores it.
    /// </summary>
    private readonly Func<NetworkSimulation?, INetworkTransport> m_transport;
    private readonly bool m_realTime;
    private readonly List<NetPeer> m_peers = new();
    private readonly System.Diagnostics.Stopwatch m_clock = new();
    private long m_frames;

    private NetGame(Func<NetworkSimulation?, INetworkTransport> transport, bool realTime)
    {
        m_transport = transport;
        m_realTime = realTime;
    }

    /// <summary>Peers on the in-memory transport: deterministic, no wall clock.</summary>
    public static NetGame InMemory()
    {
        // One network is captured for all the transports made from it, which is how the peers of a
        // game reach each other.
        var network = new MemoryNetwork();
        return new NetGame(_ => network.CreateTransport(), realTime: false);
    }

    /// <summary>Peers over loopback UDP with LiteNetLib, paced in real time; <paramref name="simulation"/> on every peer.</summary>
    public static NetGame Udp(NetworkSimulation? simulation = null) => new(s => new LiteNetTransport(s ?? simulation), realTime: true);

    public NetPeer host => m_peers[0];

    public IReadOnlyList<NetPeer> peers => m_peers;

    public NetPeer StartHost()
    {
        var peer = new NetPeer("host", () => m_transport(null));
        peer.manager.StartHost();
        m_peers.Insert(0, peer);
        m_clock.Start();
        return peer;
    }

    public NetPeer Join(string name, NetworkSimulation? simulation = null, string key = NetPeer.Key)
    {
        // The transport is made only when the manager asks its factory for one, not here.
        var peer = new NetPeer(name, () => m_transport(simulation), host.module.server!.listenPort);
        peer.manager.connectionKey = key;
        peer.manager.StartClient();
        m_peers.Add(peer);
        return peer;
    }

    /// <summary>Runs frames on every peer until <paramref name="done"/> or the frame budget runs out.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600)
    {
        // The condition is tested before each frame and once more after the last, so even a budget
        // of 0 tests it once.
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Step();
        }
        return done();
    }

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            // Iterates over a copy, so a change to the list during a frame does not break the
            // loop.
            foreach (var peer in m_peers.ToArray())
            {
                peer.Step();
            }
            m_frames++;
            if (m_realTime)
            {
                // Measured against the clock's start, not the last frame: 60 frames done after 0.7
                // s sleep 0.3 s, while a game that is behind skips sleeping until it has caught
                // up.
                var ahead = m_frames / 60.0 - m_clock.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
    }

    public void Leave(NetPeer peer)
    {
        peer.world.MakeCurrent();
        peer.manager.StopHost();
        // Taken off the list before it is disposed, so that neither Step nor Dispose touches it
        // again.
        m_peers.Remove(peer);
        peer.Dispose();
    }

    public void Dispose()
    {
        foreach (var peer in m_peers)
        {
            peer.world.MakeCurrent();
            peer.manager.StopHost();
            peer.Dispose();
        }
    }
}
