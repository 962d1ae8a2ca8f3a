/*
 * Checks how a networked body follows its owner: the pull towards a predicted pose, the reset when
 * messages stop, and the choice of values to send. Correction tests use Remote, a lone body on a
 * headless host, and step it by 0.01 s so that the movement can be worked out by hand. Sending and
 * receiving tests use Parked, a real session whose cars have come to rest. Twelve values are
 * compared with oldValues, one mask bit each; an empty entry takes the current value as its
 * reference and reports no change.
 */
using System.Numerics;
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Network;

/// <summary>Transform sync: the correction towards the prediction, the time-out, and what is sent.</summary>
public sealed class CustomNetworkTransformTests
{
    /// <summary>A host and one client whose cars have settled on the ground.</summary>
    private static (NetGame game, NetPeer host, NetPeer a) Parked()
    {
        var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        // Both cars must exist on the client before the hand brakes go on, as the tests use each
        // peer's copy of the other's car.
        Assert.True(game.StepUntil(() => a.Cars().Count == 2, 60));
        // Idling in gear the car creeps: the hand brake holds it.
        host.In(host.OwnDriver).HandBrake(true);
        a.In(a.OwnDriver).HandBrake(true);
        // Long enough for suspension and remaining motion to die down, since leftover movement
        // would set mask bits of its own.
        game.Step(240);
        return (game, host, a);
    }

    /// <summary>Nothing but this script moves the body: no gravity, no speed, no contacts.</summary>
    private static void Hold(Rigidbody body)
    {
        body.isKinematic = true;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>One physics step of 0.01 s on the client, nothing else.</summary>
    private static void OneStep(NetPeer peer) => peer.host.Run(1, 0.01f);

    /// <summary>A remote copy of a networked body with nothing else to move it: no gravity, no ground, no messages.</summary>
    private static (HeadlessHost host, CustomNetworkTransform sync, Rigidbody body) Remote()
    {
        var host = new HeadlessHost(new LogSinks());
        var obj = new SceneObject("Remote");
        obj.transform.position = new Vector3(1, 2, 3);
        var body = obj.AddComponent<Rigidbody>();
        body.useGravity = false;
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<NetworkIdentity>().localPlayerAuthority = true;
        var sync = obj.AddComponent<CustomNetworkTransform>();
        // One step runs before the test takes over, so the pose and prediction it sets are not
        // replaced by the component's start.
        host.Run(1, 0.01f);
        return (host, sync, body);
    }

    /// <summary>
    /// The limits are 0.3 for position and 0.5 degrees for rotation. The cases lie just inside each
    /// limit, and then inside both at once.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0f, 0.45f)]
    [InlineData(0.2f, 0.4f)]
    public void A_remote_car_within_the_thresholds_of_its_prediction_is_not_moved(float offset, float degrees)
    {
        var (host, sync, body) = Remote();
        using var _h = host;
        var position = body.position;
        var rotation = body.rotation;
        sync.simulatedPosition = position + new Vector3(offset, 0, 0);
        sync.simulatedRotation = Rotations.AngleAxis(degrees, Vectors.Up) * rotation;
        // Marks a message as just received, so the time-out cannot reset the prediction during the
        // step.
        sync.LastReceiveTime = Time.time;
        host.Run(1, 0.01f);
        // Exact equality: inside the limits the body must not be touched at all, not merely moved
        // a little.
        Assert.Equal(position, body.position);
        Assert.Equal(rotation, body.rotation);
    }

    [Fact]
    public void A_position_error_of_1_3_moves_the_car_by_step_over_0_5_of_the_error_beyond_the_threshold()
    {
        var (host, sync, body) = Remote();
        using var _h = host;
        var position = body.position;
        sync.simulatedPosition = position + new Vector3(1.3f, 0, 0);
        sync.LastReceiveTime = Time.time;
        host.Run(1, 0.01f);
        // (1.3 − 0.3) × 0.01 / 0.5 = 2 % of the error.
        Assert.Equal(position.X + 1.3f * 0.02f, body.position.X, 5);
        Assert.Equal(position.Z, body.position.Z, 5);

        // A rotation error is pulled in the same way: 10° beyond 0.5° by (10 − 0.5) × 0.01 / 0.5 of the way.
        sync.simulatedPosition = body.position;
        // With the position error set to zero beforehand, only the rotation is corrected in this
        // step.
        sync.simulatedRotation = Rotations.AngleAxis(10f, Vectors.Up) * body.rotation;
        sync.LastReceiveTime = Time.time;
        var before = body.rotation;
        host.Run(1, 0.01f);
        // (10 - 0.5) × 0.01 / 0.5 = 0.19, so one step turns the body by about 1.9 degrees.
        Assert.Equal(10f * 0.19f, Rotations.Angle(before, body.rotation), 1);
    }

    [Fact]
    public void A_car_whose_owner_stops_sending_has_its_prediction_reset_every_two_thirds_of_a_second()
    {
        var (host, sync, body) = Remote();
        using var _h = host;
        sync.targetPosition = body.position;
        // A velocity other than zero, so that its return to the body at a reset can be seen.
        sync.targetVelocity = new Vector3(0, 0, 1);
        var resets = new List<float>();
        var last = sync.LastReceiveTime;
        for (var f = 0; f < 300; f++)
        {
            host.Run(1, 0.01f);
            // No messages arrive here, so a new receive time can come only from the time-out.
            if (sync.LastReceiveTime != last)
            {
                last = sync.LastReceiveTime;
                resets.Add(last);
                // Each reset hands the last received velocity to the body again.
                Assert.Equal(sync.targetVelocity, body.velocity);
            }
        }
        // 300 steps are 3 s, and 3 / 0.667 is 4.5, hence four or five resets depending on where
        // the first one falls.
        Assert.InRange(resets.Count, 4, 5);
        // Steps of 0.01 s reach the limit of 0.6667 s only at 0.67 s; the upper bound leaves one
        // more step for rounding.
        Assert.All(resets.Zip(resets.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.666f, 0.68f));
    }

    [Fact]
    public void A_rotation_change_of_hundredths_of_a_degree_about_one_axis_sends_one_float()
    {
        var (game, host, _) = Parked();
        using var _g = game;
        host.world.MakeCurrent();
        var car = host.Own();
        var sync = car.GetComponent<CustomNetworkTransform>()!;
        var body = car.GetComponent<Rigidbody>()!;
        Hold(body);
        for (var p = 0; p < 12; p++)
        {
            // Emptied entries make the next GetBitMask take the present pose as its reference,
            // which is why that call must return 0 and must come before the turn.
            sync.oldValues[p] = default;
        }
        Assert.Equal(0u, sync.GetBitMask());
        car.transform.rotation = Rotations.AngleAxis(0.03f, Vectors.Up) * car.transform.rotation;
        // Only the fifth value, the rotation about the vertical axis, has changed. So small a turn
        // must count, or a slow drift would stay unseen.
        Assert.Equal(0x010u, sync.GetBitMask());
        var w = new NetworkWriter();
        sync.WriteValues(w, 0x010);
        // Mask 0x010 packs into one byte and the single float takes four, five bytes in all.
        Assert.Equal(1 + 4, w.position);
    }

    [Fact]
    public void The_host_passes_a_clients_car_on_only_when_new_values_came_from_its_owner()
    {
        var (game, host, a) = Parked();
        using var _g = game;
        var id = a.OwnId();
        host.world.MakeCurrent();
        var copy = host.Car(id);
        var sync = copy.GetComponent<CustomNetworkTransform>()!;
        // Starts from a fresh reference, so that only what happens from here on can set bits.
        for (var p = 0; p < 12; p++)
        {
            sync.oldValues[p] = default;
        }
        Assert.Equal(0u, sync.GetBitMask());
        // The host's own copy moves between messages: that is no news to pass on.
        copy.transform.position += new Vector3(2, 0, 0);
        copy.transform.rotation = Rotations.AngleAxis(10f, Vectors.Up) * copy.transform.rotation;
        // For a car owned by a client the host compares the received target, not the pose of its
        // copy; otherwise its own corrections would be sent out as news.
        Assert.Equal(0u, sync.GetBitMask());
        // A message from its owner moved the target: that is passed on.
        sync.targetPosition += new Vector3(0, 0, 1);
        // The target moved along Z, the third value, so only bit 0x004 is set.
        Assert.Equal(0x004u, sync.GetBitMask());
    }

    [Fact]
    public void A_message_for_an_id_this_peer_has_not_registered_logs_one_info_line_and_nothing_else()
    {
        var (game, _, a) = Parked();
        using var _g = game;
        a.world.MakeCurrent();
        var w = new NetworkWriter();
        w.StartMessage(CustomNetworkTransform.messageId);
        w.WritePackedUInt32(777);
        w.WritePackedUInt32(1);
        // The bad value must play no part: the lookup by id fails before the values matter, so
        // there is no second log line.
        w.Write(float.NaN);
        w.FinishMessage();
        // The log is compared as a whole below, so the lines from joining must go first.
        a.log.Clear();
        var bytes = w.ToArray();
        a.module.client!.HandleData(bytes, 0, bytes.Length);
        Assert.Equal([(LogLevel.Info, "ValuesHandler could not find component in the list.")], a.log.lines);
    }

    [Fact]
    public void The_first_message_after_spawn_carries_only_what_changed_since_the_first_comparison()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        Assert.True(game.StepUntil(() => a.Cars().Count == 2, 60));
        var own = a.OwnId();
        game.StepUntil(() => RecordingTransport.About(a.recorder!.sent, CustomNetworkTransform.messageId, own).Any(), 300);
        var (_, rest) = RecordingTransport.About(a.recorder!.sent, CustomNetworkTransform.messageId, own).First();
        var mask = new NetworkReader(rest).ReadPackedUInt32();
        Assert.NotEqual(0u, mask);
        // 0xFFF would be all twelve values. The first comparison only fills the references, so a
        // full mask here would mean that it counted as a change.
        Assert.True(mask < 0xFFF, $"mask {mask:X}");
        // Ties the length to the mask: four bytes for each set bit, after a packed mask of one
        // byte up to 240 and two above. Mask 0x007, for example, would leave 13 bytes.
        Assert.Equal(4 * System.Numerics.BitOperations.PopCount(mask), rest.Length - (mask <= 240 ? 1 : 2));
    }

    /// <summary>
    /// Each case spoils one of the two values and leaves the other valid. In the last one the
    /// position is fine and only the speed is absurd, yet the position must be refused with it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(200_000f, 0f)]
    [InlineData(0f, 1500f)]
    public void A_pose_that_is_not_finite_or_absurd_is_refused_whole(float x, float speed)
    {
        var (game, host, a) = Parked();
        using var _g = game;
        a.world.MakeCurrent();
        var sync = a.Car(host.OwnId()).GetComponent<CustomNetworkTransform>()!;
        var before = sync.targetPosition;
        var w = new NetworkWriter();
        // Mask 0x041 announces two values, the X position and one component of the velocity, in
        // that order.
        w.WritePackedUInt32(0x041);
        w.Write(x);
        w.Write(speed);
        sync.ReadValues(new NetworkReader(w.ToArray()));
        Assert.Equal(before, sync.targetPosition);
        // Also checks the object itself, since a value that is not finite could reach the
        // transform without passing through the target.
        Assert.True(float.IsFinite(a.Car(host.OwnId()).transform.position.X));
    }
}
