using System.Diagnostics;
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
/// next 15 ms tick. A <see cref="NetworkSimulation"/> drops and reorders received datagrams in our
/// packet layer and delays received messages here.
/// </summary>
public sealed class LiteNetTransport : INetworkTransport, INetEventListener
{
    private readonly NetManager m_manager;
    private readonly SimulatedPacketLayer m_layer;
    private readonly LiteNetLogger m_logger;
    private readonly NetworkSimulation m_simulation;
    private readonly Dictionary<int, NetPeer> m_peers = new();
    private readonly Queue<(long due, int id, byte[] data, int channel)> m_delayed = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private byte[]? m_key;
    private ITransportEvents? m_events;
    private bool m_disposed;

    /// <summary>Makes the transport; nothing is opened until <see cref="Listen"/> or <see cref="Connect"/>.</summary>
    public LiteNetTransport(NetworkSimulation? simulation = null)
    {
        m_simulation = simulation ?? new NetworkSimulation();
        m_layer = new SimulatedPacketLayer(m_simulation);
        m_logger = LiteNetLogger.Install();
        m_manager = new NetManager(this, m_layer)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10000,
            ChannelsCount = 2,
        };
    }

    /// <summary>Bytes sent on the wire so far, LiteNetLib's, IP and UDP headers included.</summary>
    public long bytesSent => m_layer.bytesOut;

    /// <summary>Bytes received on the wire so far, headers included.</summary>
    public long bytesReceived => m_layer.bytesIn;

    /// <summary>Datagrams dropped by the simulation so far.</summary>
    public long datagramsDropped => m_layer.dropped;

    /// <inheritdoc/>
    public int Listen(int port, string key)
    {
        m_key = Encoding.UTF8.GetBytes(key ?? string.Empty);
        if (!m_manager.Start(IPAddress.Any, IPAddress.IPv6None, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return m_manager.LocalPort;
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
        var peer = m_manager.Connect(host, port, writer) ?? throw new SocketException((int)SocketError.HostNotFound);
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
            ReleaseDelayed();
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

    private void ReleaseDelayed()
    {
        var now = m_clock.ElapsedMilliseconds;
        while (m_delayed.Count > 0 && m_delayed.Peek().due <= now)
        {
            var (_, id, data, channel) = m_delayed.Dequeue();
            if (m_peers.ContainsKey(id))
            {
                m_events?.OnData(id, data, 0, data.Length, channel);
            }
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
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
        if (m_simulation.delayMilliseconds > 0)
        {
            // Delayed messages keep their order: one queue, due times that never go back.
            m_delayed.Enqueue((m_clock.ElapsedMilliseconds + m_simulation.delayMilliseconds, peer.Id, reader.GetRemainingBytes(), channelNumber));
            return;
        }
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
