/*
 * Checks two kinds of interpolation against the world's clock: steps that move a value at a given
 * speed per second, and timelines that remember when they were created and work out the value from
 * the time elapsed. A host must be running before either is used, and frames of 0.1 s keep the
 * expected numbers simple.
 */
using System.Numerics;
using GameUtils.LerpUtils;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tests.Utils;

public class LerpUtilsTests
{
    /// <summary>
    /// The limit on frame time is raised before the frames run, so that none is cut short. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost HostWithFrames(int frames, float frameTime)
    {
        var host = new HeadlessHost();
        host.world.time.maximumDeltaTime = 1f;
        host.Run(frames, frameTime);
        return host;
    }

    [Fact]
    public void ContinuosLerp_moves_at_speed_and_lands_exactly()
    {
        using var host = HostWithFrames(1, 0.1f);

        var value = 0f;
        // One step is speed times frame time, 2 * 0.1 = 0.2.
        LerpUtils.ContinuosLerp(ref value, 10f, 2f);
        Assert.Equal(0.2f, value, 1e-6f);

        // A full step would reach 10.1, so the value has to stop at the target.
        value = 9.9f;
        LerpUtils.ContinuosLerp(ref value, 10f, 2f);
        Assert.Equal(10f, value);

        value = -3f;
        LerpUtils.ContinuosLerp(ref value, -3f, 2f);
        Assert.Equal(-3f, value);

        // Downwards too, by the same step.
        value = 10f;
        LerpUtils.ContinuosLerp(ref value, 0f, 2f);
        Assert.Equal(9.8f, value, 1e-5f);
    }

    [Fact]
    public void Vector_forms_move_each_axis_independently()
    {
        using var host = HostWithFrames(1, 0.1f);

        var v2 = Vector2.Zero;
        LerpUtils.ContinuosVector2Lerp(ref v2, new Vector2(10f, -10f), 1f);
        Assert.Equal(0.1f, v2.X, 1e-6f);
        Assert.Equal(-0.1f, v2.Y, 1e-6f);

        // The axes cover three cases at a step of 0.1: x moves a full step, y is already there,
        // and z is only 0.05 away and lands on 0.
        var v3 = new Vector3(0f, 5f, 0.05f);
        LerpUtils.ContinuosVector3Lerp(ref v3, new Vector3(1f, 5f, 0f), 1f);
        Assert.Equal(new Vector3(0.1f, 5f, 0f), v3);
    }

    [Fact]
    public void LerpFloat_follows_its_timeline_whatever_the_value_held()
    {
        using var host = HostWithFrames(1, 0.1f);
        var timeline = new LerpFloat(2f, 4f, 1f);
        Assert.Equal(0.1f, timeline.createTime, 1e-6f);

        host.Run(5, 0.1f);
        var value = 100f;
        // Half of the 1 s has passed, so the result is 2 + 0.5 * (4 - 2) = 3, and the 100 held
        // before plays no part.
        timeline.LerpValue(ref value);
        Assert.Equal(3f, value, 1e-4f);

        // Now 1.5 s have passed, beyond the end, and the value must stay at 4.
        host.Run(10, 0.1f);
        timeline.LerpValue(ref value);
        Assert.Equal(4f, value);

        // A value already at the end is left alone even when the timeline would say otherwise.
        var early = new LerpFloat(0f, 1f, 10f);
        var atEnd = 1f;
        early.LerpValue(ref atEnd);
        Assert.Equal(1f, atEnd);
    }

    [Fact]
    public void LerpFloat_of_no_length_jumps_to_the_end_instead_of_NaN()
    {
        using var host = HostWithFrames(1, 0.1f);
        // No time has passed and the length is 0, so a plain division would be 0 / 0.
        var timeline = new LerpFloat(0f, 5f, 0f);
        var value = 0f;
        timeline.LerpValue(ref value);
        Assert.Equal(5f, value);
    }

    [Fact]
    public void LerpVectors_share_one_start_time()
    {
        using var host = HostWithFrames(1, 0.1f);
        var v2Line = new LerpVector2(Vector2.Zero, new Vector2(2f, -2f), 1f);
        var v3Line = new LerpVector3(Vector3.Zero, new Vector3(2f, -2f, 4f), 1f);
        Assert.Equal(v3Line.x.createTime, v3Line.z.createTime);

        host.Run(5, 0.1f);
        var v2 = new Vector2(9f, 9f);
        v2Line.LerpVector(ref v2);
        var v3 = Vector3.Zero;
        v3Line.LerpVector(ref v3);

        Assert.Equal(1f, v2.X, 1e-4f);
        Assert.Equal(-1f, v2.Y, 1e-4f);
        Assert.Equal(2f, v3.Z, 1e-4f);
    }

    [Fact]
    public void LerpQuaternion_interpolates_and_leaves_an_arrived_rotation_alone()
    {
        using var host = HostWithFrames(1, 0.1f);
        var to = Rotations.Euler(0f, 90f, 0f);
        var timeline = new LerpQuaternion(Quaternion.Identity, to, 1f);

        host.Run(5, 0.1f);
        var q = Quaternion.Identity;
        timeline.LerpQuater(ref q);
        // Half the time gives half of the 90 degree turn.
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, q), 0.01f);

        host.Run(10, 0.1f);
        timeline.LerpQuater(ref q);
        Assert.True(Rotations.Angle(to, q) < 0.01f);

        var arrived = to;
        // No frame has run since this timeline was created, so by time alone it would still give
        // the starting rotation.
        new LerpQuaternion(Quaternion.Identity, to, 100f).LerpQuater(ref arrived);
        Assert.Equal(to, arrived);
    }
}
