using System.Net;
using LiteNetLib.Layers;

namespace Rodacor.Engine.Networking.LiteNet;

/// <summary>
/// Our packet layer under LiteNetLib: it counts every datagram in and out, for the bandwidth
/// figures. A bad network is simulated below the socket by <see cref="SimulatedLink"/>, since a
/// packet layer can drop a datagram but cannot hold one back and send it later.
/// </summary>
/// <remarks>Runs on LiteNetLib's socket thread: it touches only lock-free counters.</remarks>
internal sealed class CountingPacketLayer : PacketLayerBase
{
    /// <summary>IPv4 and UDP headers, added to every datagram for the bytes on the wire.</summary>
    public const int IpUdpHeader = 28;

    private long m_bytesOut;
    private long m_bytesIn;
    private long m_datagramsOut;

    public CountingPacketLayer() : base(0)
    {
    }

    /// <summary>Bytes sent, LiteNetLib's headers and the IP and UDP headers included.</summary>
    public long bytesOut => Interlocked.Read(ref m_bytesOut);

    /// <summary>Bytes received, headers included.</summary>
    public long bytesIn => Interlocked.Read(ref m_bytesIn);

    /// <summary>Datagrams sent.</summary>
    public long datagramsOut => Interlocked.Read(ref m_datagramsOut);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        Interlocked.Add(ref m_bytesIn, length + IpUdpHeader);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        Interlocked.Add(ref m_bytesOut, length + IpUdpHeader);
        Interlocked.Increment(ref m_datagramsOut);
    }
}
