using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Networking.LiteNet;

namespace Rodacor.Engine.Tests.Networking;

/// <summary>
/// The bad network below LiteNetLib, over real loopback sockets: a far peer sends numbered
/// datagrams through a client's link, and what reaches the client's side shows what the link did.
/// </summary>
public sealed class SimulatedLinkTests
{
    private const int Count = 200;

    [Theory]
    [InlineData(0f, 0, 50f)]
    [InlineData(10f, 80, 0f)]
    [InlineData(10f, 40, 20f)]
    public void Datagrams_are_dropped_delayed_and_reordered_as_set_and_none_is_lost_by_reordering(float loss, int delay, float reorder)
    {
        var simulation = new NetworkSimulation { lossPercent = loss, delayMilliseconds = delay, reorderPercent = reorder, seed = 3 };
        using var far = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        far.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var link = SimulatedLink.ForClient(simulation, (IPEndPoint)far.LocalEndPoint!);
        using var near = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        near.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        near.ReceiveTimeout = 500;
        far.ReceiveTimeout = 2000;

        // What the near side sends passes straight through, and tells the link where the near side is.
        near.SendTo([255], new IPEndPoint(IPAddress.Loopback, link.port));
        EndPoint linkSide = new IPEndPoint(IPAddress.Any, 0);
        var hello = new byte[16];
        Assert.Equal(1, far.ReceiveFrom(hello, ref linkSide));

        var clock = Stopwatch.StartNew();
        var sentAt = new long[Count];
        for (var i = 0; i < Count; i++)
        {
            sentAt[i] = clock.ElapsedMilliseconds;
            far.SendTo(BitConverter.GetBytes(i), linkSide);
            Thread.Sleep(1);
        }

        var arrived = new List<int>();
        var shortest = long.MaxValue;
        var buffer = new byte[16];
        try
        {
            while (arrived.Count < Count)
            {
                near.Receive(buffer);
                var i = BitConverter.ToInt32(buffer);
                arrived.Add(i);
                shortest = Math.Min(shortest, clock.ElapsedMilliseconds - sentAt[i]);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
        }

        // Every datagram not dropped arrives exactly once.
        Assert.Equal(Count - link.dropped, arrived.Count);
        Assert.Equal(arrived.Count, arrived.Distinct().Count());
        if (loss > 0f)
        {
            Assert.InRange(link.dropped, Count * loss / 100f / 3f, Count * loss / 100f * 3f);
        }
        else
        {
            Assert.Equal(0, link.dropped);
        }
        // Two clocks read in whole milliseconds: one may tick before the other.
        Assert.True(shortest >= delay - 1, $"a datagram took {shortest} ms with {delay} ms of delay");
        var outOfOrder = arrived.Zip(arrived.Skip(1)).Count(p => p.Second < p.First);
        if (reorder > 0f)
        {
            Assert.True(link.reordered > 0 && outOfOrder > 0, $"{link.reordered} held back, {outOfOrder} overtaken");
        }
        else
        {
            Assert.Equal(0, outOfOrder);
        }
    }
}
