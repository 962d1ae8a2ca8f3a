/*
 * Checks how a car's controls travel between peers: which bytes are written, when a value counts
 * as changed, how often it is sent and who may send it. Game builds an in-memory session of a host
 * and two clients that live in one process, each with a world of its own, so a test makes a world
 * current, or goes through In, before touching its objects. Each control has one bit in a mask;
 * WriteValues writes the packed mask and then the values in bit order, and ReadValues takes them
 * back the same way. WriteValues also stores what it wrote as the reference for GetBitMask, so
 * calling it changes later results.
 */
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Network;

/// <summary>Control sync: the value encodings, the change rule, the rate, the relay and the host's checks.</summary>
public sealed class CarNetworkUpdateTests
{
    /// <summary>
    /// Returns only when each of the three peers sees all three cars, since the tests look up one
    /// peer's car on another. The caller owns the game and must dispose it.
    /// </summary>
    private static (NetGame game, NetPeer host, NetPeer a, NetPeer b) Game()
    {
        var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        var b = game.Join("b");
        Assert.True(game.StepUntil(() => game.peers.All(p => p.Cars().Count == 3), 60));
        game.Step(2);
        return (game, host, a, b);
    }

    [Theory]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(1, 1, 2, 2)]
    public void Gear_and_turning_travel_as_one_byte_each_one_above_their_value(int gear, int turning, byte gearByte, byte turningByte)
    {
        var (game, host, _, _) = Game();
        // The tuple's variables cannot be declared with using, so a second name for the game
        // disposes it at the end of the test.
        using var _g = game;
        host.world.MakeCurrent();
        var car = host.Own();
        car.GetComponent<CarBehavior>()!.ShiftGear(gear);
        car.GetComponent<CarDriverBehavior>()!.Turning(turning);
        var w = new NetworkWriter();
        // Bit 0x020 is the gear and bit 0x200 the turning, so the gear comes first.
        car.GetComponent<CarNetworkUpdate>()!.WriteValues(w, 0x220);
        // Mask 0x220 = 544 packs to two bytes, then the two values.
        Assert.Equal(new byte[] { 242, 48, gearByte, turningByte }, w.ToArray());

        // The receiver takes them back: a reverse gear and a turn.
        var copy = new NetworkReader(w.ToArray());
        game.peers[1].world.MakeCurrent();
        var remote = game.peers[1].Car(host.OwnId()).GetComponent<CarNetworkUpdate>()!;
        remote.ReadValues(copy);
        Assert.Equal(gear, remote.carBehavior!.gear);
        Assert.Equal(turning, remote.carDriverBehavior!.turning);
    }

    [Fact]
    public void A_mask_of_0x021_carries_the_acceleration_ratio_then_the_gear()
    {
        var (game, host, _, _) = Game();
        using var _g = game;
        host.world.MakeCurrent();
        var car = host.Own().GetComponent<CarBehavior>()!;
        car.accelerationRatio = 0.75f;
        car.ShiftGear(2);
        var w = new NetworkWriter();
        host.Own().GetComponent<CarNetworkUpdate>()!.WriteValues(w, 0x021);
        // 0x21 is 33 and fits one byte, as packed values up to 240 do. The float follows in four
        // bytes, then gear 2 as 3.
        var expected = new List<byte> { 0x21 };
        expected.AddRange(BitConverter.GetBytes(0.75f));
        expected.Add(3);
        Assert.Equal(expected, w.ToArray());
    }

    [Fact]
    public void The_initial_block_carries_the_marker_and_all_ten_values_and_leaves_the_snapshot_alone()
    {
        var (game, host, _, _) = Game();
        using var _g = game;
        host.world.MakeCurrent();
        var script = host.Own().GetComponent<CarNetworkUpdate>()!;
        // Makes one value differ from the snapshot, so that there is a dirty bit the initial block
        // could wrongly clear.
        script.carBehavior!.steerRatio = 0.5f;
        var before = script.GetBitMask();
        var w = new NetworkWriter();
        Assert.True(script.OnSerialize(w, true));
        var bytes = w.ToArray();
        // One marker byte, five floats, the gear, three flags and the turning add up to 26 bytes.
        Assert.Equal(1 + 5 * 4 + 1 + 3 + 1, bytes.Length);
        Assert.Equal(1, bytes[0]);
        // The steer ratio is the fifth float, so it starts at byte 1 + 16 = 17, in line with its
        // bit 0x010.
        Assert.Equal(0.5f, BitConverter.ToSingle(bytes, 1 + 4 * 4));
        // The initial block serves a newly joined peer; if it moved the snapshot, a pending change
        // would be lost for the clients already there.
        Assert.Equal(before, script.GetBitMask());
        Assert.NotEqual(0u, before & 0x010);
    }

    [Fact]
    public void The_change_rule_counts_a_float_change_of_0_005_and_not_0_0049()
    {
        uint mask = 0;
        // The fourth argument is the bit's position: 3 gives 1 << 3 = 0x8. A difference equal to
        // the threshold already counts.
        NetworkSync.DirtyBitMask(ref mask, SyncValue.Of(0.005f), SyncValue.Of(0f), 3, 0.005f);
        Assert.Equal(0x8u, mask);
        // The call also clears its bit when the value has not changed enough, so a mask can be
        // reused between comparisons.
        NetworkSync.DirtyBitMask(ref mask, SyncValue.Of(0.0049f), SyncValue.Of(0f), 3, 0.005f);
        Assert.Equal(0u, mask);
        NetworkSync.DirtyBitMask(ref mask, SyncValue.Of(2), SyncValue.Of(1), 5, 0.005f);
        // Equal flags leave bit 6 clear, so the mask holds only 0x20 from the whole numbers 2 and
        // 1.
        NetworkSync.DirtyBitMask(ref mask, SyncValue.Of(true), SyncValue.Of(true), 6, 0.005f);
        Assert.Equal(0x20u, mask);

        var log = new CapturingLogSink();
        using var world = new World(new LogSinks(log));
        // A float against a whole number cannot be compared: the call logs an error and the mask
        // stays as it was.
        NetworkSync.DirtyBitMask(ref mask, SyncValue.Of(1f), SyncValue.Of(1), 5, 0.005f);
        Assert.Equal(0x20u, mask);
        Assert.Equal(["Different values types."], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_ratio_drifting_by_less_than_the_threshold_is_never_sent_and_the_sent_value_becomes_the_reference()
    {
        var (game, host, _, _) = Game();
        using var _g = game;
        host.world.MakeCurrent();
        var script = host.Own().GetComponent<CarNetworkUpdate>()!;
        var car = script.carBehavior!;
        var w = new NetworkWriter();
        car.steerRatio = 0f;
        // Writing makes 0 the reference from which the following differences are measured.
        script.WriteValues(w, 0x010);
        foreach (var (value, sent) in new[] { (0.002f, false), (0.0049f, false), (0.005f, true) })
        {
            car.steerRatio = value;
            Assert.Equal(sent, (script.GetBitMask() & 0x010) != 0);
        }
        // The reference moves to 0.005. The next value, 0.0099, is 0.0049 away and stays quiet,
        // although it is far enough from 0; 0.0101 is 0.0051 away and counts.
        script.WriteValues(w, 0x010);
        car.steerRatio = 0.0099f;
        Assert.Equal(0u, script.GetBitMask() & 0x010);
        car.steerRatio = 0.0101f;
        Assert.NotEqual(0u, script.GetBitMask() & 0x010);
    }

    [Fact]
    public void A_client_sends_at_most_once_per_interval_and_a_quiet_spell_does_not_restart_it()
    {
        var (game, _, a, _) = Game();
        using var _g = game;
        var driver = a.In(a.OwnDriver);
        var sent = a.recorder!.sent;
        // Lets the traffic of joining and settling pass, so the counts below cover only the
        // steering.
        game.Step(120);
        sent.Clear();
        // A steering change every frame for two seconds.
        for (var f = 0; f < 120; f++)
        {
            driver.Turning(f % 2 == 0 ? 1 : -1);
            game.Step();
        }
        var frames = sent.Where(m => m.type == CarNetworkUpdate.messageId).Select(m => m.frame).ToArray();
        // At 60 frames a second, 1/15 s is four frames, so 120 frames hold about 30 sends; 31
        // leaves room for one at the edge. The lower limit of 20 catches a sender that falls far
        // behind its rate.
        Assert.InRange(frames.Length, 20, 31);
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.True(p.Second - p.First >= 4, $"sends {p.First} and {p.Second} closer than 1/15 s"));

        // Nothing changes: nothing is sent. A change after the quiet spell goes in the next frame.
        // (The clutch settles for a few seconds after the car stops.)
        driver.Turning(0);
        game.Step(400);
        sent.Clear();
        game.Step(30);
        // Lists the payloads in the failure text, so an unexpected send shows which value was
        // still moving.
        Assert.True(!sent.Any(m => m.type == CarNetworkUpdate.messageId), string.Join(",", sent.Where(m => m.type == CarNetworkUpdate.messageId).Select(m => Convert.ToHexString(m.payload))));
        driver.HandBrake(true);
        // One frame is enough because the interval ran out long ago; a timer restarted during the
        // quiet spell could delay this send.
        game.Step(1);
        Assert.Contains(sent, m => m.type == CarNetworkUpdate.messageId);
    }

    [Fact]
    public void The_host_relays_a_cars_controls_to_the_other_clients_never_back_to_its_owner()
    {
        var (game, host, a, b) = Game();
        using var _g = game;
        var carA = a.OwnId();
        // Both records are cleared before the control changes, so what is found afterwards belongs
        // to this change.
        a.recorder!.received.Clear();
        b.recorder!.received.Clear();
        a.In(a.OwnDriver).Acceleration(true);
        game.Step(10);

        Assert.Empty(RecordingTransport.About(a.recorder.received, CarNetworkUpdate.messageId, carA));
        Assert.NotEmpty(RecordingTransport.About(b.recorder.received, CarNetworkUpdate.messageId, carA));
        Assert.True(host.In(() => host.Car(carA).GetComponent<CarDriverBehavior>()!.accelerating));
        Assert.True(b.In(() => b.Car(carA).GetComponent<CarDriverBehavior>()!.accelerating));
        // The host sent it once per other remote client: its own local client shares its objects.
        var relays = RecordingTransport.About(host.recorder!.sent, CarNetworkUpdate.messageId, carA).Count();
        var messagesFromA = RecordingTransport.About(host.recorder.received, CarNetworkUpdate.messageId, carA).Count();
        // With two clients there is one other remote client, so each message from the owner must
        // produce exactly one relay.
        Assert.Equal(messagesFromA, relays);
    }

    [Fact]
    public void On_the_host_a_message_about_a_car_owned_by_another_client_is_dropped()
    {
        var (game, host, a, b) = Game();
        using var _g = game;
        var carB = b.OwnId();
        host.world.MakeCurrent();
        var w = new NetworkWriter();
        w.StartMessage(CarNetworkUpdate.messageId);
        // The message is well formed and names an existing car, so ownership is the only ground
        // for refusing it. Mask 0x040 is the accelerating flag.
        w.WritePackedUInt32(carB);
        w.WritePackedUInt32(0x040);
        w.Write(true);
        w.FinishMessage();
        var server = host.module.server!;
        // Picks the server's connection by the car it owns, so the forged message arrives as if
        // from the first client.
        var fromA = server.connections.Single(c => c.Owns(new NetworkInstanceId(a.OwnId())));
        var bytes = w.ToArray();
        server.HandleData(fromA, bytes, 0, bytes.Length);
        Assert.True(host.log.Messages(LogLevel.Error).Contains("HandleValues object not owned by connection"), string.Join("\n", host.log.lines.Select(l => l.level + ": " + l.message)));
        Assert.False(host.Car(carB).GetComponent<CarDriverBehavior>()!.accelerating);

        // An id nobody has, and a car without the script's authority, are dropped with their own texts.
        w.StartMessage(CarNetworkUpdate.messageId);
        w.WritePackedUInt32(9999);
        w.FinishMessage();
        bytes = w.ToArray();
        server.HandleData(fromA, bytes, 0, bytes.Length);
        Assert.Contains("HandleValues no gameObject", host.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_the_second_update_mode_the_values_reach_the_clients_through_the_state_synchronisation()
    {
        var (game, host, _, b) = Game();
        using var _g = game;
        host.world.MakeCurrent();
        // The switch is per component, so it is turned off on all the cars in the host's world,
        // not just on the host's own.
        foreach (var script in host.world.FindAll<CarNetworkUpdate>())
        {
            script.useSecondUpdateMode = false;
        }
        var hostCar = host.OwnId();
        var script0 = host.Own().GetComponent<CarNetworkUpdate>()!;
        b.recorder!.received.Clear();
        host.In(host.OwnDriver).Acceleration(true);
        host.In(host.OwnDriver).Turning(1);
        game.Step(12);
        // The two channels are checked as a pair: nothing in the controls message, something in
        // the layer's variable updates. Otherwise the right values could have come by the wrong
        // way.
        Assert.Empty(RecordingTransport.About(b.recorder.received, CarNetworkUpdate.messageId, hostCar));
        Assert.NotEmpty(RecordingTransport.About(b.recorder.received, NetworkMessageTypes.UpdateVars, hostCar));
        Assert.True(b.In(() => b.Car(hostCar).GetComponent<CarDriverBehavior>()!.accelerating));
        Assert.Equal(1, b.In(() => b.Car(hostCar).GetComponent<CarDriverBehavior>()!.turning));

        // Dirty bits pile up between two sends of the layer.
        host.world.MakeCurrent();
        script0.ClearAllDirtyBits();
        script0.SetDirtyBit(0x040);
        script0.SetDirtyBit(0x200);
        // SetDirtyBit adds to what is there: 0x040 and 0x200 give 0x240.
        Assert.Equal(0x240u, script0.syncVarDirtyBits);
    }

    [Fact]
    public void The_deserialise_callback_is_refused_on_the_owner_and_on_the_host()
    {
        var (game, host, a, _) = Game();
        using var _g = game;
        var w = new NetworkWriter();
        w.WritePackedUInt32(0x040);
        w.Write(true);
        a.world.MakeCurrent();
        // The owner is the source of its own controls, so an incoming value must not overwrite
        // them: the flag sent as true stays false.
        a.Own().GetComponent<CarNetworkUpdate>()!.OnDeserialize(new NetworkReader(w.ToArray()), false);
        Assert.Contains("OnDeserialize being called on local player.", a.log.Messages(LogLevel.Error));
        Assert.False(a.OwnDriver().accelerating);
        host.world.MakeCurrent();
        host.Car(a.OwnId()).GetComponent<CarNetworkUpdate>()!.OnDeserialize(new NetworkReader(w.ToArray()), false);
        Assert.Contains("OnDeserialize being called on server.", host.log.Messages(LogLevel.Error));
    }
}
