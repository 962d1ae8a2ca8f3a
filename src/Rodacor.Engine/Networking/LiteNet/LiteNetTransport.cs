using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Rodacor.Engine.Networking.LiteNet;

/// <summary>
/// The transport over LiteNetLib (UDP). Channel 0 is reliable and ordered; LiteNetLib fragments
/// a message longer than one datagram. Events are collected by LiteNetLib's <c>PollEvents</c>,
/// which runs only inside <see cref="Poll"/> on the main thread; <see cref="Flush"/> calls
/// <c>TriggerUpdate</c> so that what was sent this frame leaves now rather than at LiteNetLib's
/// next 15 ms tick. A <see cref="NetworkSimulation"/> puts a <see cref="SimulatedLink"/> between
/// LiteNetLib and the network, which drops, delays and reorders the datagrams this peer receives.
/// </summary>
public sealed class LiteNetTransport : INetworkTransport, INetEventListener
{
    /// <summary>Fixed part of the wait before a reliable datagram is sent again, in milliseconds.</summary>
    public const int ResendFixedMilliseconds = 25;

    /// <summary>Round trips waited, on top of the fixed part, before a reliable datagram is sent again.</summary>
    public const float ResendRoundTrips = 1.2f;

    /// <summary>
    /// How often LiteNetLib measures the round trip. A lost ping or pong makes its next sample
    /// the whole interval too long, and the resend wait follows that estimate: at LiteNetLib's
    /// 1 s with 10 % loss and 80 ms each way it read 580 ms for a true 160 ms, and 310 ms at 0.5 s.
    /// Shorter still reads truer but the pings then cost a car a tenth of its upload.
    /// </summary>
    public const int PingMilliseconds = 500;

    private readonly NetManager m_manager;
    private readonly CountingPacketLayer m_layer;
    private readonly LiteNetLogger m_logger;
    private readonly NetworkSimulation m_simulation;
    private readonly Dictionary<int, NetPeer> m_peers = new();
    private SimulatedLink? m_link;
    private byte[]? m_key;
    private ITransportEvents? m_events;
    private bool m_disposed;

    /// <summary>Makes the transport; nothing is opened until <see cref="Listen"/> or <see cref="Connect"/>.</summary>
    public LiteNetTransport(NetworkSimulation? simulation = null)
    {
        m_simulation = simulation ?? new NetworkSimulation();
        m_layer = new CountingPacketLayer();
        m_logger = LiteNetLogger.Install();
        m_manager = new NetManager(this, m_layer)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10000,
            PingInterval = PingMilliseconds,
            ChannelsCount = 2,
        };
    }

    /// <summary>Bytes sent on the wire so far, LiteNetLib's, IP and UDP headers included.</summary>
    public long bytesSent => m_layer.bytesOut;

    /// <summary>Bytes received on the wire so far, headers included.</summary>
    public long bytesReceived => m_layer.bytesIn;

    /// <summary>Datagrams dropped by the simulation so far.</summary>
    public long datagramsDropped => m_link?.dropped ?? 0;

    /// <summary>Datagrams the simulation held back so that later ones overtook them.</summary>
    public long datagramsReordered => m_link?.reordered ?? 0;

    /// <inheritdoc/>
    public int Listen(int port, string key)
    {
        m_key = Encoding.UTF8.GetBytes(key ?? string.Empty);
        if (!m_simulation.isActive)
        {
            if (!m_manager.Start(IPAddress.Any, IPAddress.IPv6None, port))
            {
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            return m_manager.LocalPort;
        }
        // The relay owns the public port; LiteNetLib listens behind it on loopback.
        if (!m_manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        m_link = SimulatedLink.ForHost(m_simulation, port, new IPEndPoint(IPAddress.Loopback, m_manager.LocalPort));
        return m_link.port;
    }

    /// <inheritdoc/>
    public int Connect(string host, int port, string key)
    {
        if (!m_manager.IsRunning && !m_manager.Start())
        {
            throw new SocketException((int)SocketError.SocketError);
        }
        var writer = new NetDataWriter();
        writer.Put(Encoding.UTF8.GetBytes(key ?? string.Empty));
        if (m_simulation.isActive && m_link is null)
        {
            var address = ResolveIPv4(host);
            m_link = SimulatedLink.ForClient(m_simulation, new IPEndPoint(address, port));
        }
        var peer = (m_link is null ? m_manager.Connect(host, port, writer) : m_manager.Connect(new IPEndPoint(IPAddress.Loopback, m_link.port), writer))
            ?? throw new SocketException((int)SocketError.HostNotFound);
        TuneResends(peer);
        m_peers[peer.Id] = peer;
        return peer.Id;
    }

    /// <inheritdoc/>
    public void Poll(ITransportEvents events)
    {
        m_events = events;
        try
        {
            m_manager.PollEvents();
        }
        finally
        {
            m_events = null;
            m_logger.Drain();
        }
    }

    /// <inheritdoc/>
    public bool Send(int connectionId, ReadOnlySpan<byte> message, int channel)
    {
        if (!m_peers.TryGetValue(connectionId, out var peer) || peer.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }
        var method = channel == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        peer.Send(message, (byte)Math.Clamp(channel, 0, 1), method);
        return true;
    }

    /// <inheritdoc/>
    public void Flush() => m_manager.TriggerUpdate();

    /// <inheritdoc/>
    public void Disconnect(int connectionId, string reason)
    {
        if (m_peers.Remove(connectionId, out var peer))
        {
            m_manager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason ?? string.Empty));
        }
    }

    /// <inheritdoc/>
    public int RoundTripTime(int connectionId) => m_peers.TryGetValue(connectionId, out var peer) ? peer.RoundTripTime : -1;

    /// <inheritdoc/>
    public void Stop()
    {
        if (m_manager.IsRunning)
        {
            m_manager.DisconnectAll();
            m_manager.Stop(true);
        }
        m_peers.Clear();
        m_link?.Dispose();
        m_link = null;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!m_disposed)
        {
            m_disposed = true;
            Stop();
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        TuneResends(peer);
        m_peers[peer.Id] = peer;
        m_events?.OnConnected(peer.Id, peer.ToString());
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var known = m_peers.Remove(peer.Id);
        var reason = DescribeDisconnect(disconnectInfo);
        if (disconnectInfo.Reason == DisconnectReason.ConnectionRejected)
        {
            m_events?.OnRefused(peer.ToString(), reason);
        }
        if (known || disconnectInfo.Reason != DisconnectReason.ConnectionRejected)
        {
            m_events?.OnDisconnected(peer.Id, reason);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Core.Log.Warning($"Network error with {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        m_events?.OnData(peer.Id, reader.RawData, reader.Position, reader.AvailableBytes, channelNumber);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The key is the request's whole extra data, raw UTF-8.
        var offered = request.Data.AvailableBytes <= 1024 ? request.Data.GetRemainingBytes() : null;
        if (m_key is null || offered is null || !CryptographicOperations.FixedTimeEquals(m_key, offered))
        {
            const string reason = "wrong connection key";
            request.Reject(Encoding.UTF8.GetBytes(reason));
            m_events?.OnRefused(request.RemoteEndPoint.ToString(), reason);
            return;
        }
        request.Accept();
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>
    /// Resends a reliable datagram after 1.2 round trips and 25 ms instead of LiteNetLib's 2.1
    /// round trips. Channel 0 is ordered, so every lost datagram holds back all the pose and
    /// control messages behind it until its resend arrives; at 80 ms each way LiteNetLib's default
    /// held them about 0.4 s per loss, and two losses in a row outlasted the pose time-out, which
    /// then pulls a copy back to a stale pose. An early resend costs a duplicate of a few bytes.
    /// </summary>
    private static void TuneResends(NetPeer peer)
    {
        peer.ResendFixedDelay = ResendFixedMilliseconds;
        peer.ResendRttMultiplier = ResendRoundTrips;
    }

    private static IPAddress ResolveIPv4(string host)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }
        var addresses = Dns.GetHostAddresses(host);
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault()
            ?? throw new SocketException((int)SocketError.HostNotFound);
    }

    private static string DescribeDisconnect(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 and < 256 } extra)
        {
            var text = Encoding.UTF8.GetString(extra.RawData, extra.Position, extra.AvailableBytes);
            if (text.Length > 0 && !text.Any(char.IsControl))
            {
                return info.Reason == DisconnectReason.ConnectionRejected ? $"refused by the host: {text}" : text;
            }
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "the host did not answer",
            DisconnectReason.Timeout => "the connection timed out",
            DisconnectReason.RemoteConnectionClose => "the peer closed the connection",
            DisconnectReason.ConnectionRejected => "refused by the host",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            _ => info.Reason.ToString(),
        };
    }
}
