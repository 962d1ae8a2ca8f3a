/*
 * Runs a host world and a client world over one MemoryNetwork and follows an object through spawn,
 * state update and destruction. The worlds advance only when stepped by hand, and a world is made
 * current before its objects are created or changed. The object carries Careless ahead of Counter,
 * so Counter's value arrives intact only if the bytes Careless leaves unread are skipped. The
 * second test works without worlds: it polls the transports directly and records their callbacks
 * in Events.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace Rodacor.Engine.Tests.Networking;

/// <summary>The layer on the in-memory transport: delivery at the next poll, and scripts' state blocks framed one by one.</summary>
public sealed class SpawnFramingTests
{
    /// <summary>Writes three bytes and reads none of them.</summary>
    private sealed class Careless : NetworkBehaviour
    {
        /// <summary>
        /// There is no matching OnDeserialize, so these bytes stay unread. Without framing, Counter
        /// would take the first of them, 1, as its value.
        /// </summary>
        public override bool OnSerialize(NetworkWriter writer, bool initialState)
        {
            writer.Write((byte)1);
            writer.Write((byte)2);
            writer.Write((byte)3);
            return true;
        }
    }

    private sealed class Counter : NetworkBehaviour
    {
        public uint value;

        /// <summary>
        /// The packed form varies in length, two bytes for 300 and four for 70000, so a block that
        /// starts at the wrong place shows up as a wrong value.
        /// </summary>
        public override bool OnSerialize(NetworkWriter writer, bool initialState)
        {
            writer.WritePackedUInt32(value);
            return true;
        }

        public override void OnDeserialize(NetworkReader reader, bool initialState) => value = reader.ReadPackedUInt32();
    }

    private static SceneObject Make(World world, uint value)
    {
        world.MakeCurrent();
        var obj = new SceneObject("Thing");
        obj.AddComponent<NetworkIdentity>().assetPath = "Thing";
        // The order matters: Careless has to come before Counter, or its unread bytes would have
        // nothing after them to shift.
        obj.AddComponent<Careless>();
        obj.AddComponent<Counter>().value = value;
        return obj;
    }

    [Fact]
    public void A_script_that_reads_less_than_it_was_sent_does_not_shift_the_next_and_nothing_arrives_before_the_receivers_poll()
    {
        var network = new MemoryNetwork();
        using var hostWorld = new World(new LogSinks());
        var host = hostWorld.AddModule(new NetworkModule());
        var server = host.StartServer(network.CreateTransport(), 0, "key");
        using var clientWorld = new World(new LogSinks());
        var client = clientWorld.AddModule(new NetworkModule());
        // The client builds its own copy with the value 0, so the 300 seen later can only have
        // come over the network.
        client.objectFactory = (path, _, _) => path == "Thing" ? Make(clientWorld, 0).GetComponent<NetworkIdentity>() : null;
        var side = client.StartClient(network.CreateTransport(), "memory", server.listenPort, "key");

        // The host steps first, so whatever the client sends during its step waits for the host
        // until the next Frame. Two are run before the connection is expected to stand.
        void Frame()
        {
            hostWorld.Step(1f / 60f);
            clientWorld.Step(1f / 60f);
        }

        Frame();
        Frame();
        Assert.True(side.isConnected);

        var thing = Make(hostWorld, 300);
        thing.transform.position = new Vector3(1, 2, 3);
        server.Spawn(thing, null);
        // Spawn has been called, but the client has not stepped since, so it must not know the
        // object yet.
        Assert.Empty(side.objects);
        Frame();
        var copy = Assert.Single(side.objects).Value;
        Assert.Equal(300u, copy.GetComponent<Counter>()!.value);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.False(copy.isLocalPlayer);

        // The state synchronisation: dirty bits go once, after the frame, framed the same way.
        hostWorld.MakeCurrent();
        // The value is a plain field, so the change is marked by hand with SetDirtyBit. Careless
        // is marked as well, to put unread bytes ahead of Counter in the update too.
        thing.GetComponent<Counter>()!.value = 70_000;
        thing.GetComponent<Counter>()!.SetDirtyBit(1);
        thing.GetComponent<Careless>()!.SetDirtyBit(1);
        Frame();
        Frame();
        Assert.Equal(70_000u, copy.GetComponent<Counter>()!.value);
        // The bits must be clear once sent, or the same state would go out again.
        Assert.Equal(0u, thing.GetComponent<Counter>()!.syncVarDirtyBits);

        // Gone on the host, gone on the client.
        hostWorld.MakeCurrent();
        server.Destroy(thing);
        Frame();
        Frame();
        Assert.Empty(side.objects);
    }

    [Fact]
    public void A_message_sent_is_held_until_the_receiver_polls()
    {
        var network = new MemoryNetwork();
        using var a = network.CreateTransport();
        using var b = network.CreateTransport();
        // Listening on port 0 returns the port that the others must connect to.
        var port = a.Listen(0, "k");
        var id = b.Connect("memory", port, "k");
        var aEvents = new Events();
        var bEvents = new Events();
        a.Poll(aEvents);
        b.Poll(bEvents);
        Assert.Single(aEvents.connected);
        Assert.Equal([id], bEvents.connected);
        Assert.True(b.Send(id, [4, 0, 48, 0], 0));
        // Send has already returned true, yet the receiver sees nothing before its own poll.
        Assert.Empty(aEvents.data);
        a.Poll(aEvents);
        Assert.Equal([new byte[] { 4, 0, 48, 0 }], aEvents.data);

        using var stranger = network.CreateTransport();
        // The listener is polled before the stranger, so it has dealt with the wrong key by the
        // time the stranger's poll reports the refusal.
        stranger.Connect("memory", port, "guess");
        var sEvents = new Events();
        a.Poll(aEvents);
        stranger.Poll(sEvents);
        Assert.Equal(["wrong connection key"], sEvents.refused);
    }

    private sealed class Events : ITransportEvents
    {
        public List<int> connected { get; } = new();

        public List<byte[]> data { get; } = new();

        public List<string> refused { get; } = new();

        public void OnConnected(int connectionId, string address) => connected.Add(connectionId);

        public void OnDisconnected(int connectionId, string reason)
        {
        }

        /// <summary>
        /// Copies just the message's range, so the record does not depend on what later happens to
        /// the transport's buffer.
        /// </summary>
        public void OnData(int connectionId, byte[] message, int offset, int count, int channel) => data.Add(message.AsSpan(offset, count).ToArray());

        public void OnRefused(string address, string reason) => refused.Add(reason);
    }
}
