using System.Net;
using LiteNetLib.Layers;

namespace Rodacor.Engine.Networking.LiteNet;

/// <summary>
/// Our packet layer under LiteNetLib: it counts every datagram in and out (for the bandwidth
/// figures) and drops or reorders received datagrams by the peer's <see cref="NetworkSimulation"/>.
/// LiteNetLib's own loss simulation exists only in its debug build, hence this.
/// </summary>
/// <remarks>Runs on LiteNetLib's socket thread: it touches only its own fields and a lock-free counter.</remarks>
internal sealed class SimulatedPacketLayer : PacketLayerBase
{
    /// <summary>IPv4 and UDP headers, added to every datagram for the bytes on the wire.</summary>
    public const int IpUdpHeader = 28;

    private readonly NetworkSimulation m_simulation;
    private readonly Random m_random;
    private readonly object m_gate = new();
    private byte[]? m_held;
    private int m_heldLength;
    private long m_bytesOut;
    private long m_bytesIn;
    private long m_datagramsOut;
    private long m_dropped;

    public SimulatedPacketLayer(NetworkSimulation simulation) : base(0)
    {
        m_simulation = simulation;
        m_random = new Random(simulation.seed);
    }

    /// <summary>Bytes sent, LiteNetLib's headers and the IP and UDP headers included.</summary>
    public long bytesOut => Interlocked.Read(ref m_bytesOut);

    /// <summary>Bytes received (before drops), headers included.</summary>
    public long bytesIn => Interlocked.Read(ref m_bytesIn);

    /// <summary>Datagrams sent.</summary>
    public long datagramsOut => Interlocked.Read(ref m_datagramsOut);

    /// <summary>Datagrams dropped by the simulation.</summary>
    public long dropped => Interlocked.Read(ref m_dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Interlocked.Add(ref m_bytesIn, length + IpUdpHeader);
        if (!m_simulation.isActive)
        {
            return;
        }
        lock (m_gate)
        {
            if (m_simulation.lossPercent > 0f && m_random.NextDouble() * 100.0 < m_simulation.lossPercent)
            {
                Interlocked.Increment(ref m_dropped);
                length = 0;
                return;
            }
            if (m_simulation.reorderPercent > 0f && m_held is null && m_random.NextDouble() * 100.0 < m_simulation.reorderPercent)
            {
                // Hold this one back and hand it over after the next datagram (from the same peer or not: UDP promises nothing).
                m_held = data.AsSpan(0, length).ToArray();
                m_heldLength = length;
                length = 0;
                return;
            }
            if (m_held is not null && m_held.Length <= data.Length)
            {
                // Swap: the current datagram is dropped here and replayed never; the held one takes its place.
                // Keeping the swap one-for-one means a reorder costs one datagram, which the reliable channel resends.
                m_held.AsSpan(0, m_heldLength).CopyTo(data);
                length = m_heldLength;
                m_held = null;
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        Interlocked.Add(ref m_bytesOut, length + IpUdpHeader);
        Interlocked.Increment(ref m_datagramsOut);
    }
}
