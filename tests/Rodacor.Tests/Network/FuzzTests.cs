/*
 * Feeds broken messages to running in-memory peers and checks that the game survives them. The
 * first test records real traffic, then Mutate builds a damaged message in a reused buffer and the
 * loop hands it straight to the host's or a client's HandleData, past the transport, while
 * AssertFinite looks at the cars between batches. The second test sends through a client's own
 * connection and expects to see that client cut off. HandleData is called outside a game step
 * here, so the receiving peer's world has to be made current first.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Network;

/// <summary>Random and mutated messages of every type, at a host and at a client.</summary>
public sealed class FuzzTests
{
    private static readonly short[] s_types = [48, 49, 50, NetworkMessageTypes.ObjectDestroy, NetworkMessageTypes.ObjectSpawn, NetworkMessageTypes.UpdateVars, 0, -1, 51, short.MaxValue];

    // A client obeys its host's "this object is gone": a real car id under that type is a command, not garbage.
    private static readonly short[] s_clientTypes = [48, 49, 50, NetworkMessageTypes.ObjectSpawn, NetworkMessageTypes.UpdateVars, 0, -1, 51, short.MaxValue];

    [Fact]
    public void A_hundred_thousand_bad_messages_throw_nothing_move_no_car_to_a_non_finite_pose_and_the_honest_peers_keep_syncing()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        var b = game.Join("b");
        Assert.True(game.StepUntil(() => game.peers.All(p => p.Cars().Count == 3), 60));
        // Real messages to mutate: a drives and dents for a while.
        a.In(a.OwnDriver).Acceleration(true);
        a.In(a.OwnDriver).Turning(1);
        game.Step(20);
        a.world.MakeCurrent();
        var hull = a.Own().GetComponentInChildren<global::Deformation.ColliderDeform>()!;
        hull.SetDeformations(Enumerable.Repeat(new System.Numerics.Vector3(0, -0.02f, 0), hull.vertexCount).ToArray());
        game.Step(60);
        // The host's spawn and destroy messages are its own commands, not garbage: those types get random payloads only.
        var samples = host.recorder!.received.Concat(b.recorder!.received).Where(m => m.payload.Length > 0 && m.type is 48 or 49 or 50 or NetworkMessageTypes.UpdateVars).ToList();
        // Mutate draws its payloads from these samples, so a type missing from the recording would
        // lose its mutated payloads without anyone noticing.
        Assert.Contains(samples, m => m.type == 48);
        Assert.Contains(samples, m => m.type == 49);
        Assert.Contains(samples, m => m.type == 50);

        var server = host.module.server!;
        // Garbage gets a peer disconnected, as the other test shows. Here a must stay connected to
        // the end, so the limit is put out of reach.
        server.badMessageLimit = int.MaxValue;
        var fromA = server.connections.Single(c => c.Owns(new NetworkInstanceId(a.OwnId())));
        var client = b.module.client!;
        // The fixed seed repeats the same choices on each run, so a failing message can be
        // reproduced.
        var random = new Random(20261225);
        var buffer = new byte[4096];
        for (var i = 0; i < 100_000; i++)
        {
            // Even rounds go to the host and odd ones to client b, 50,000 each.
            var length = Mutate(random, samples, buffer, i % 2 == 0 ? s_types : s_clientTypes);
            if (i % 2 == 0)
            {
                host.world.MakeCurrent();
                server.HandleData(fromA, buffer, 0, length);
            }
            else
            {
                b.world.MakeCurrent();
                client.HandleData(buffer, 0, length);
            }
            // True for i = 0, 2000 and so on up to 98,000, so 50 times. The step gives a bad value
            // that was accepted a frame to reach the cars before they are checked.
            if (i % 2000 == 0)
            {
                game.Step();
                AssertFinite(game);
            }
        }
        game.Step(30);
        AssertFinite(game);
        // More than a fifth of the host's 50,000 messages must have been refused, which shows that
        // the mutations really do break messages.
        Assert.True(server.droppedMessages > 10_000, $"{server.droppedMessages} dropped at the host");
        Assert.All(game.peers, p => Assert.Equal(3, p.Cars().Count));

        // The honest ones still sync: a changes its controls, everyone sees it.
        var id = a.OwnId();
        a.In(a.OwnDriver).Acceleration(false);
        a.In(a.OwnDriver).HandBrake(true);
        game.Step(20);
        Assert.True(host.In(() => host.Car(id).GetComponent<CarDriverBehavior>()!.handBrake));
        Assert.True(b.In(() => b.Car(id).GetComponent<CarDriverBehavior>()!.handBrake));
        // The log was not flooded.
        Assert.True(host.log.lines.Count < 2000, $"{host.log.lines.Count} host log lines");
        Assert.True(b.log.lines.Count < 2000, $"{b.log.lines.Count} client log lines");
    }

    /// <summary>A random message: a real one with bytes flipped, cut or added, its length field or type changed, or pure noise.</summary>
    private static int Mutate(Random random, List<RecordingTransport.Message> samples, byte[] buffer, short[] types)
    {
        // 0 is noise, 1 swaps the type, 2 cuts, 3 extends and 4 falsifies the length field. 1, 4
        // and the remaining 5 to 9 also get payload bytes overwritten, so half of the messages
        // differ from a real one in those bytes alone.
        var kind = random.Next(10);
        if (kind == 0)
        {
            var noise = random.Next(0, 64);
            random.NextBytes(buffer.AsSpan(0, noise));
            return noise;
        }
        var sample = samples[random.Next(samples.Count)];
        var type = kind == 1 ? types[random.Next(types.Length)] : sample.type;
        var payload = sample.payload;
        // The header takes 4 bytes, the payload length at 0 and the type at 2, and the payload
        // follows.
        var length = 4 + payload.Length;
        if (length > buffer.Length)
        {
            length = buffer.Length;
        }
        payload.AsSpan(0, length - 4).CopyTo(buffer.AsSpan(4));
        switch (kind)
        {
            case 2:
                // The upper bound is exclusive, so the cut leaves between the bare header and the
                // whole message.
                length = random.Next(4, length + 1);
                break;
            case 3:
                var extra = random.Next(1, 16);
                // At the buffer's end there is no room to grow, so the noise replaces the tail:
                // with length 4096 and extra 5, bytes 4091 to 4095 are overwritten.
                length = Math.Min(buffer.Length, length + extra);
                random.NextBytes(buffer.AsSpan(length - extra, extra));
                break;
            default:
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                {
                    // Starts at 4 to spare the header. The new byte can equal the old one, so now
                    // and then a message stays intact.
                    buffer[4 + random.Next(Math.Max(1, length - 4))] = (byte)random.Next(256);
                }
                break;
        }
        // Except for kind 4 the field matches the changed length, so the damage is left for the
        // payload's reader to find: a 24-byte message cut to 10 says 6.
        var lengthField = kind == 4 ? (ushort)random.Next(ushort.MaxValue) : (ushort)(length - 4);
        BitConverter.TryWriteBytes(buffer.AsSpan(0), lengthField);
        BitConverter.TryWriteBytes(buffer.AsSpan(2), type);
        return length;
    }

    /// <summary>
    /// Checks each peer's own copies, since a bad pose may show on one peer only. The 100,000 m
    /// bound also catches positions that are finite but absurd.
    /// </summary>
    private static void AssertFinite(NetGame game)
    {
        foreach (var peer in game.peers)
        {
            foreach (var car in peer.Cars().Values)
            {
                var p = car.transform.position;
                var q = car.transform.rotation;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && p.Length() < 100_000f, $"{peer.name}: {car.name} at {p}");
                Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{peer.name}: {car.name} turned {q}");
            }
        }
    }

    [Fact]
    public void A_client_that_keeps_sending_garbage_is_disconnected_with_a_reason()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        Assert.True(game.StepUntil(() => a.Cars().Count == 2, 60));
        a.world.MakeCurrent();
        var conn = a.module.client!.connection!;
        for (var i = 0; i < 200; i++)
        {
            // Three bytes cannot hold the 4-byte header, so each message is malformed whatever its
            // values.
            conn.SendBytes([1, 2, 3], 0);
        }
        game.Step(5);
        Assert.Equal("too many malformed messages", a.manager.clientDisconnectReason);
        // Only the host's own car is left, so the disconnect took a's car with it.
        Assert.Single(host.Cars());
        // The flood left a handful of lines, not two hundred.
        Assert.InRange(host.log.Messages(LogLevel.Warning).Count(m => m.Contains("shorter than its header", StringComparison.Ordinal)), 1, NetworkLog.LinesPerSecond);
    }
}
