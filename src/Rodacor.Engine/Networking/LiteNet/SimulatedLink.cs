using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Rodacor.Engine.Networking.LiteNet;

/// <summary>
/// A bad network between LiteNetLib and the real socket: a UDP relay on loopback that drops,
/// delays and reorders the datagrams this peer receives, acknowledgements and resends included,
/// so that LiteNetLib measures the round trip it really has and resends on its own timing.
/// What this peer sends passes straight through; give every peer the setting for both ways.
/// </summary>
/// <remarks>
/// A client's LiteNetLib talks to <see cref="ForClient"/>'s loopback port, which forwards to the
/// host. A host's LiteNetLib listens on a loopback port behind <see cref="ForHost"/>, which owns
/// the public port and gives each remote peer its own loopback socket, so that LiteNetLib still
/// tells the peers apart. A reordered datagram is held back <see cref="ReorderHoldMilliseconds"/>
/// longer, so later ones overtake it; none is lost by being reordered.
/// Runs on its own threads; the counters are read with <see cref="Interlocked"/>.
/// </remarks>
internal sealed class SimulatedLink : IDisposable
{
    /// <summary>Extra hold of a reordered datagram: about two datagrams at 60 frames per second.</summary>
    public const int ReorderHoldMilliseconds = 30;

    private readonly NetworkSimulation m_simulation;
    private readonly Random m_random;
    private readonly Socket m_public;
    private readonly IPEndPoint? m_localTarget;
    private readonly Dictionary<EndPoint, Session> m_sessions = new();
    private readonly PriorityQueue<Pending, (long due, long order)> m_pending = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly Thread m_sender;
    private readonly List<Thread> m_receivers = new();
    private long m_order;
    private long m_dropped;
    private long m_reordered;
    private volatile bool m_stopped;

    private SimulatedLink(NetworkSimulation simulation, Socket publicSocket, IPEndPoint? localTarget)
    {
        m_simulation = simulation;
        m_random = new Random(simulation.seed);
        m_public = publicSocket;
        m_localTarget = localTarget;
        m_sender = new Thread(SendLoop) { IsBackground = true, Name = "Simulated link" };
        m_sender.Start();
        StartReceiver(m_public, FromRemote);
    }

    /// <summary>Datagrams dropped so far.</summary>
    public long dropped => Interlocked.Read(ref m_dropped);

    /// <summary>Datagrams held back so that later ones overtook them.</summary>
    public long reordered => Interlocked.Read(ref m_reordered);

    /// <summary>The port LiteNetLib talks to: the client's loopback port, or the host's public port.</summary>
    public int port { get; private set; }

    /// <summary>A relay for a client whose LiteNetLib connects to 127.0.0.1:<see cref="port"/> instead of <paramref name="host"/>.</summary>
    public static SimulatedLink ForClient(NetworkSimulation simulation, IPEndPoint host)
    {
        var outward = new Socket(host.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        outward.Bind(new IPEndPoint(host.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        var link = new SimulatedLink(simulation, outward, null);
        var session = link.AddSession(host);
        link.port = ((IPEndPoint)session.local.LocalEndPoint!).Port;
        return link;
    }

    /// <summary>A relay for a host that owns <paramref name="publicPort"/> (0: any) and forwards to LiteNetLib's <paramref name="listener"/>.</summary>
    public static SimulatedLink ForHost(NetworkSimulation simulation, int publicPort, IPEndPoint listener)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Any, publicPort));
        var link = new SimulatedLink(simulation, socket, listener) { port = ((IPEndPoint)socket.LocalEndPoint!).Port };
        return link;
    }

    public void Dispose()
    {
        if (m_stopped)
        {
            return;
        }
        // What our LiteNetLib sent last (its goodbye) may still wait in a socket for the relay.
        var flushed = Stopwatch.StartNew();
        while (flushed.ElapsedMilliseconds < 100 && HasUnforwarded())
        {
            Thread.Sleep(1);
        }
        Thread.Sleep(2);
        m_stopped = true;
        lock (m_pending)
        {
            Monitor.PulseAll(m_pending);
        }
        m_public.Dispose();
        lock (m_sessions)
        {
            foreach (var session in m_sessions.Values)
            {
                session.local.Dispose();
            }
        }
    }

    private bool HasUnforwarded()
    {
        lock (m_sessions)
        {
            foreach (var session in m_sessions.Values)
            {
                if (session.local.Available > 0)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private Session AddSession(EndPoint remote)
    {
        var local = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        local.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var session = new Session(remote, local) { liteNet = m_localTarget };
        m_sessions[remote] = session;
        StartReceiver(local, (data, length, from) => FromLocal(session, data, length, from));
        return session;
    }

    private void StartReceiver(Socket socket, Action<byte[], int, EndPoint> received)
    {
        var thread = new Thread(() =>
        {
            var buffer = new byte[65536];
            while (!m_stopped)
            {
                EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                int length;
                try
                {
                    length = socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
                {
                    continue;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                received(buffer, length, from);
            }
        })
        { IsBackground = true, Name = "Simulated link receive" };
        lock (m_receivers)
        {
            m_receivers.Add(thread);
        }
        thread.Start();
    }

    // From the other peer, towards our LiteNetLib: this is the way the simulation applies to.
    private void FromRemote(byte[] data, int length, EndPoint from)
    {
        Session? session;
        lock (m_sessions)
        {
            if (!m_sessions.TryGetValue(from, out session))
            {
                if (m_localTarget is null)
                {
                    return; // a client's relay speaks only with its host
                }
                session = AddSession(from);
            }
        }
        var target = session.liteNet;
        if (target is null)
        {
            return; // our LiteNetLib has not spoken yet, so its port is not known
        }
        var delay = (long)m_simulation.delayMilliseconds;
        lock (m_pending)
        {
            if (m_simulation.lossPercent > 0f && m_random.NextDouble() * 100.0 < m_simulation.lossPercent)
            {
                Interlocked.Increment(ref m_dropped);
                return;
            }
            if (m_simulation.reorderPercent > 0f && m_random.NextDouble() * 100.0 < m_simulation.reorderPercent)
            {
                Interlocked.Increment(ref m_reordered);
                delay += ReorderHoldMilliseconds;
            }
            m_pending.Enqueue(new Pending(session.local, target, data.AsSpan(0, length).ToArray()), (m_clock.ElapsedMilliseconds + delay, m_order++));
            Monitor.Pulse(m_pending);
        }
    }

    // From our LiteNetLib, towards the other peer: straight through.
    private void FromLocal(Session session, byte[] data, int length, EndPoint from)
    {
        session.liteNet ??= (IPEndPoint)from;
        try
        {
            m_public.SendTo(data.AsSpan(0, length), SocketFlags.None, session.remote);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // UDP promises nothing; LiteNetLib resends what mattered.
        }
    }

    private void SendLoop()
    {
        while (true)
        {
            Pending next;
            lock (m_pending)
            {
                while (true)
                {
                    if (m_stopped)
                    {
                        return;
                    }
                    if (m_pending.TryPeek(out _, out var key))
                    {
                        var wait = key.due - m_clock.ElapsedMilliseconds;
                        if (wait <= 0)
                        {
                            next = m_pending.Dequeue();
                            break;
                        }
                        Monitor.Wait(m_pending, (int)Math.Min(wait, 1000));
                    }
                    else
                    {
                        Monitor.Wait(m_pending, 1000);
                    }
                }
            }
            try
            {
                next.socket.SendTo(next.data, SocketFlags.None, next.to);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private sealed class Session(EndPoint remote, Socket local)
    {
        public EndPoint remote { get; } = remote;

        public Socket local { get; } = local;

        /// <summary>Our LiteNetLib's own address, known from the start on a host and from its first datagram on a client.</summary>
        public IPEndPoint? liteNet { get; set; }
    }

    private readonly record struct Pending(Socket socket, EndPoint to, byte[] data);
}
