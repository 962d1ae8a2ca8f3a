/*
 * Checks how a hull's dents are packed into bytes, when their owner sends them and what the other
 * peers end up with. The first tests call Encode and Decode directly; most of the others set up a
 * settled two-player game with Game, dent the owner's hull with Dent, step past the sending
 * interval and then read the recorded messages through Sent50 or compare the hulls. Frames stand
 * for time at 60 a second, so the half-second interval is 30 frames and a wait of 40 is enough for
 * one message.
 */
using System.Numerics;
using Deformation;
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace Rodacor.Tests.Network;

/// <summary>Deformation sync: the packing, what is sent when, and the dents a late joiner sees.</summary>
public sealed class NetworkColliderDeformsTests
{
    /// <summary>
    /// The result is truncated, not rounded: 0.05 of 0.1 gives 127 + 63.5 = 190.5 and travels as
    /// 190. Truncation also makes zero lopsided, as a tiny negative value drops to 126 while a tiny
    /// positive one stays at 127.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 254)]
    [InlineData(0f, 127)]
    [InlineData(-0.1f, 0)]
    [InlineData(-0.0001f, 126)]     // trunc(126.87): one step lower
    [InlineData(0.0001f, 127)]
    [InlineData(0.05f, 190)]
    [InlineData(1f, 254)]           // beyond the limit: clamped, never a byte no decoder expects
    public void A_displacement_travels_as_127_plus_127_times_its_share_of_the_limit(float d, byte expected)
    {
        Assert.Equal(expected, NetworkColliderDeforms.Encode(d, 0.1f));
    }

    [Fact]
    public void The_bytes_decode_to_the_limit_zero_and_one_step_below_zero()
    {
        Assert.Equal(0.1f, NetworkColliderDeforms.Decode(254, 0.1f), 6);
        // Compared without a tolerance: an undented vertex has to come back as exactly zero, or
        // untouched hulls would shift.
        Assert.Equal(0f, NetworkColliderDeforms.Decode(127, 0.1f));
        Assert.Equal(-0.1f, NetworkColliderDeforms.Decode(0, 0.1f), 6);
        Assert.Equal(-0.1f / 127f, NetworkColliderDeforms.Decode(126, 0.1f), 6);
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it, which the tests do with a using of
    /// their own. Handbrakes and 30 frames let the cars settle before a test starts to count
    /// messages.
    /// </summary>
    private static (NetGame game, NetPeer host, NetPeer a) Game()
    {
        var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        Assert.True(game.StepUntil(() => a.Cars().Count == 2, 60));
        host.In(host.OwnDriver).HandBrake(true);
        a.In(a.OwnDriver).HandBrake(true);
        game.Step(30);
        return (game, host, a);
    }

    private static ColliderDeform Hull(SceneObject car) => car.GetComponentInChildren<ColliderDeform>()!;

    /// <summary>A dent of <paramref name="depth"/> on every vertex ahead of the middle.</summary>
    private static void Dent(NetPeer peer, float depth)
    {
        peer.world.MakeCurrent();
        var hull = Hull(peer.Own());
        var d = new Vector3[hull.vertexCount];
        // Vertices are chosen on the original mesh, so repeated calls hit the same ones however
        // dented the hull already is. The array replaces the earlier dents and does not add to
        // them.
        var vertices = hull.originalMesh!.vertices;
        for (var i = 0; i < d.Length; i++)
        {
            if (vertices[i].Z > 0.5f)
            {
                d[i] = new Vector3(0, -depth * 0.3f, -depth);
            }
        }
        hull.SetDeformations(d);
    }

    /// <summary>
    /// Keeps only messages about the peer's own car and returns what follows the car's id: the
    /// mask, the reset flag and, for a dent, the bytes.
    /// </summary>
    private static List<byte[]> Sent50(NetPeer peer) =>
        RecordingTransport.About(peer.recorder!.sent, NetworkColliderDeforms.messageId, peer.OwnId()).Select(x => x.rest).ToList();

    [Fact]
    public void A_dent_reaches_every_copy_within_one_step_of_the_quantisation()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        var b = game.Join("b");
        Assert.True(game.StepUntil(() => game.peers.All(p => p.Cars().Count == 3), 60));
        game.Step(5);
        Dent(a, 0.06f);
        game.Step(40);
        var owner = a.In(() => Hull(a.Own()).deformations!);
        var id = a.OwnId();
        var onHost = host.In(() => Hull(host.Car(id)).deformations!);
        var onB = b.In(() => Hull(b.Car(id)).deformations!);
        // One quantisation step of the hull's own limit.
        var step = a.In(() => Hull(a.Own()).limit) / 127f;
        for (var i = 0; i < owner.Length; i++)
        {
            // Truncation loses less than one step on each axis, so at most √3, about 1.73 steps,
            // over three axes.
            Assert.True(Vector3.Distance(owner[i], onHost[i]) <= step * 1.8f, $"vertex {i}");
        }
        // Exact, unlike the check above: both copies hold values that are already quantised, and
        // passing them on must not round them again.
        Assert.Equal(onHost, onB);
    }

    [Fact]
    public void Resetting_a_dented_deformer_sends_one_reset_and_then_nothing_until_the_next_dent()
    {
        var (game, host, a) = Game();
        using var _g = game;
        Dent(a, 0.05f);
        game.Step(40);
        // Drops the message of the first dent, so that the count below starts with the reset.
        a.recorder!.sent.Clear();
        a.In(() =>
        {
            Hull(a.Own()).ResetDeformations();
            return 0;
        });
        // Five sending intervals, long enough for a repeated reset to show up.
        game.Step(150);
        var sent = Sent50(a);
        Assert.Single(sent);
        Assert.Equal(new byte[] { 1, 1 }, sent[0]);   // mask bit 0, reset = true
        Assert.Equal(0, host.In(() => Hull(host.Car(a.OwnId())).deformations!.Count(v => v != Vector3.Zero)));

        Dent(a, 0.02f);
        game.Step(40);
        // The list was not cleared since the reset, so the new dent's message is at index 1.
        Assert.Equal(2, Sent50(a).Count);
        Assert.Equal(0, Sent50(a)[1][1]);               // a dent again: reset = false, then the bytes
    }

    [Fact]
    public void Two_dents_within_one_interval_reach_the_others_as_one_message_with_the_final_array()
    {
        var (game, host, a) = Game();
        using var _g = game;
        Dent(a, 0.01f);
        // Waits for the first message to go out, which starts the interval. The next two dents
        // follow about 6 and 12 frames later, well inside its 30.
        game.StepUntil(() => Sent50(a).Count == 1, 60);
        game.Step(6);
        Dent(a, 0.03f);
        game.Step(6);
        Dent(a, 0.07f);
        game.Step(40);
        var sent = Sent50(a);
        Assert.Equal(2, sent.Count);
        // Packed from the owner's hull as it is now, so a message carrying the 0.03 dent in
        // between would not match.
        var final = a.In(() => NetworkColliderDeforms.Pack(Hull(a.Own()).deformations, Hull(a.Own()).limit))!;
        var r = new NetworkReader(sent[1]);
        Assert.Equal(1u, r.ReadPackedUInt32());
        Assert.False(r.ReadBoolean());
        Assert.Equal(final, r.ReadBytesAndSize());
    }

    [Fact]
    public void The_owner_sends_at_most_one_deformation_message_every_half_second()
    {
        var (game, _, a) = Game();
        using var _g = game;
        a.recorder!.sent.Clear();
        for (var f = 0; f < 180; f++)
        {
            // The depth changes with each frame, from 0.01 to 0.0295 and over again, so there is
            // nearly always something new to send and only the interval holds it back.
            Dent(a, 0.01f + 0.0005f * (f % 40));
            game.Step();
        }
        var frames = RecordingTransport.About(a.recorder.sent, NetworkColliderDeforms.messageId, a.OwnId()).Select(x => x.message.frame).ToArray();
        // 180 frames at one message per 30 make about 6, with one either way for where the
        // interval starts. The lower bound matters too, as it fails if sending stalls.
        Assert.InRange(frames.Length, 5, 7);
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.True(p.Second - p.First >= 30, $"{p.First} → {p.Second}"));
    }

    [Fact]
    public void A_late_joiner_sees_the_dents_one_frame_after_the_car_starts_but_not_a_dent_that_was_reset()
    {
        var (game, host, a) = Game();
        using var _g = game;
        Dent(a, 0.05f);
        game.Step(40);
        // The host's own car is dented and then repaired: nothing of it is sent to the joiner.
        Dent(host, 0.04f);
        // Two frames between dent and repair, then 40 more, so the host's car is whole again and
        // its messages are out before anyone joins.
        game.Step(2);
        host.In(() =>
        {
            Hull(host.Own()).ResetDeformations();
            return 0;
        });
        game.Step(40);

        var late = game.Join("late");
        var id = a.OwnId();
        Assert.True(game.StepUntil(() => late.Cars().Count == 3, 60));
        // The frame it appeared in: started, dents not yet applied.
        Assert.Equal(0u, late.In(() => Hull(late.Car(id)).deformationId));
        game.Step();
        // Taken from the host's copy, not from a's hull: the joiner gets the quantised values,
        // which match the host's exactly but a's only to within a step.
        var expected = host.In(() => Hull(host.Car(id)).deformations!);
        Assert.Equal(expected, late.In(() => Hull(late.Car(id)).deformations!));
        // An id of 0 means that no deformation was applied at all, which a hull with all-zero
        // offsets would not prove.
        Assert.Equal(0u, late.In(() => Hull(late.Car(host.OwnId())).deformationId));
        // Only the owner's copy deforms from its own collisions.
        Assert.False(late.In(() => Hull(late.Car(id)).localPlayer));
        Assert.True(a.In(() => Hull(a.Own()).localPlayer));
    }

    [Fact]
    public void A_deformation_block_of_the_wrong_length_is_refused_and_not_kept_for_later_joiners()
    {
        var (game, host, a) = Game();
        using var _g = game;
        host.world.MakeCurrent();
        var script = host.Car(a.OwnId()).GetComponent<NetworkColliderDeforms>()!;
        var w = new NetworkWriter();
        // Written in the order ReadValues expects: mask for the first deformer, no reset, then the
        // block. Its 31 bytes cannot be three per vertex for any hull.
        w.WritePackedUInt32(1);
        w.Write(false);
        w.WriteBytesAndSize(new byte[3 * 10 + 1]);
        script.ReadValues(new NetworkReader(w.ToArray()));
        // Bytes kept here despite the warning would be passed on to later joiners.
        Assert.Null(script.deformationsBytes[0]);
        Assert.Contains(host.log.Messages(LogLevel.Warning), m => m.Contains("Deformation length out of bounds", StringComparison.Ordinal));
        Assert.Equal(0u, Hull(host.Car(a.OwnId())).deformationId);
    }

    [Fact]
    public void Setting_deformations_with_a_negative_limit_treats_it_as_zero_and_leaves_the_hull_in_place()
    {
        var (game, _, a) = Game();
        using var _g = game;
        a.world.MakeCurrent();
        var hull = Hull(a.Own());
        var before = hull.currentMesh!.vertices;
        hull.limit = -0.1f;
        // The offsets are all zero, so any vertex that moves could only have been moved by the way
        // the negative limit is applied.
        hull.SetDeformations(new Vector3[hull.vertexCount]);
        Assert.Equal(0f, hull.limit);
        Assert.All(hull.deformations!, d => Assert.Equal(Vector3.Zero, d));
        Assert.Equal(before, hull.currentMesh!.vertices);
    }
}
