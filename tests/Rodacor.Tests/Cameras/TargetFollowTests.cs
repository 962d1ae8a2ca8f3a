using System.Numerics;
using Cameras;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Cameras;

public class TargetFollowTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_camera_starts_behind_and_above_the_target_at_its_distance_looking_at_it()
    {
        using var rig = new CameraRig();
        rig.target.transform.SetPositionAndRotation(new Vector3(0, 0, 0), Rotations.Euler(0, 90, 0));
        rig.follow.target = rig.target.transform;
        rig.host.Run(2);

        var camera = rig.cameraObject.transform;
        // Heading along the target's forward (+x after the turn), pitched 45 degrees down.
        Assert.Equal(10f, Vector3.Distance(camera.position, Vector3.Zero), 3);
        Assert.True(camera.position.X < -6f && camera.position.Y > 6f, $"{camera.position}");
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(-camera.position), camera.forward), 3);
        Assert.Equal(60f, rig.camera.fieldOfView, 3);
    }

    [Fact]
    public void Without_a_target_nothing_moves_and_the_field_of_view_is_left_alone()
    {
        using var rig = new CameraRig(withTarget: false);
        rig.camera.fieldOfView = 33f;
        rig.cameraObject.transform.position = new Vector3(1, 2, 3);
        rig.host.Run(10);

        Assert.Equal(new Vector3(1, 2, 3), rig.cameraObject.transform.position);
        Assert.Equal(33f, rig.camera.fieldOfView);
    }

    [Fact]
    public void A_target_slower_than_the_minimum_does_not_swing_but_the_camera_keeps_distance_and_aim()
    {
        using var rig = new CameraRig();
        rig.host.Run(1);
        var heading = rig.follow.heading;
        // 0.1 m/s sideways: below minTargetSpeed.
        rig.Drive(new Vector3(0.1f * Frame, 0, 0), 60);

        Assert.Equal(heading, rig.follow.heading);
        var lookedAt = rig.target.transform.position;
        Assert.Equal(10f, Vector3.Distance(rig.cameraObject.transform.position, lookedAt), 3);
        Assert.Equal(0f, Vector3.Distance(Vector3.Normalize(lookedAt - rig.cameraObject.transform.position), rig.cameraObject.transform.forward), 3);
    }

    [Fact]
    public void The_camera_swings_behind_the_motion_and_a_reversal_first_turns_it_to_the_side()
    {
        using var rig = new CameraRig();
        rig.host.Run(1);
        // Driving along +x at 10 m/s: the heading turns from +z towards +x.
        rig.Drive(new Vector3(10f * Frame, 0, 0), 240);
        Assert.True(Vectors.Angle(rig.follow.heading, Vectors.Right) < 2f, $"{rig.follow.heading}");

        // Reversing: after one update the wanted heading is held at 90 degrees, so the heading
        // has turned part of the way to a side, never past it.
        rig.Drive(new Vector3(-10f * Frame, 0, 0), 1);
        var a = Vectors.Angle(rig.follow.heading, Vectors.Right);
        Assert.InRange(a, 1f, 90f);
        Assert.Equal(0f, rig.follow.heading.Y, 4);
    }

    [Fact]
    public void A_motion_exactly_across_the_heading_gets_no_correction()
    {
        using var rig = new CameraRig();
        rig.host.Run(1);
        rig.follow.updateType = UpdateTypes.AfterPhysicsStep;
        rig.follow.UpdateCamera(Frame);
        var before = rig.follow.heading;
        rig.target.transform.position += new Vector3(10f * Frame, 0, 0);
        rig.follow.UpdateCamera(Frame);

        // With no correction the heading moves straight towards +x by t = s·dt/lerp·2.
        var t = MathX.Clamp01(((10f - 0.2f) / 9.8f) * (Frame / 0.3f) * 2f);
        var expected = Vectors.Normalize(before + (Vectors.Right - before) * t);
        Assert.Equal(0f, Vector3.Distance(expected, rig.follow.heading), 4);
    }

    [Theory]
    // speeds per update (m/s) → sign of the field-of-view change
    [InlineData(0f, 5f, 0)]      // acc exactly minAcceleration: no change
    [InlineData(0f, 10f, 1)]     // speeding up widens
    [InlineData(10f, 0f, -1)]    // slowing down narrows
    public void The_field_of_view_follows_the_acceleration_beyond_the_minimum(float speed0, float speed1, int sign)
    {
        using var rig = new CameraRig();
        rig.follow.updateType = UpdateTypes.AfterPhysicsStep;
        rig.host.Run(1);
        // Bring the measured speed to speed0 without a field-of-view change in the measured update.
        rig.target.transform.position += new Vector3(0, 0, speed0);
        rig.follow.UpdateCamera(1f);
        rig.camera.fieldOfView = 60f;
        rig.target.transform.position += new Vector3(0, 0, speed1);
        rig.follow.UpdateCamera(1f);

        Assert.Equal(sign, Math.Sign(MathF.Round(rig.camera.fieldOfView - 60f, 3)));
        if (sign != 0)
        {
            // One full time constant of easing (dt / 0.5 clamps to 1) reaches the target view at once.
            Assert.Equal(60f + sign * 20f, rig.camera.fieldOfView, 3);
        }
    }

    [Fact]
    public void Stepping_after_physics_moves_the_camera_only_in_frames_that_run_a_step()
    {
        using var rig = new CameraRig();
        rig.follow.updateType = UpdateTypes.AfterPhysicsStep;
        rig.host.Run(1, 0.01f);
        var before = rig.cameraObject.transform.position;

        // 4 ms: shorter than the 10 ms physics step, so no step runs and the camera stays.
        rig.target.transform.position += new Vector3(0, 0, 1);
        rig.host.Run(1, 0.004f);
        Assert.Equal(before, rig.cameraObject.transform.position);

        rig.host.Run(1, 0.006f);
        Assert.Equal(1f, rig.cameraObject.transform.position.Z - before.Z, 3);
    }

    [Fact]
    public void A_wall_between_the_target_and_the_camera_pulls_the_camera_in_front_of_it()
    {
        using var rig = new CameraRig();
        rig.follow.limitsLayerMask = LayerMask.FromLayers(0);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 0, -3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 40, 0.2f);
        rig.host.Run(3);

        // Looking down at 45 degrees from behind, a sphere round the near plane swept from the target
        // touches the wall's near face at z = -2.9 when its centre is a radius in front of it, and the
        // camera stands wallClipOffset along the view from there.
        var c = rig.camera;
        var halfHeight = c.nearClipPlane * MathF.Tan(c.fieldOfView * 0.5f * MathX.Deg2Rad);
        var radius = MathF.Sqrt((c.nearClipPlane * c.nearClipPlane) + (halfHeight * halfHeight) + (halfHeight * c.aspect * halfHeight * c.aspect));
        var camera = rig.cameraObject.transform.position;
        var view = rig.follow.viewDirection;
        Assert.Equal(-2.9f + radius + (view.Z * 0.3f), camera.Z, 2);
        Assert.True(camera.Z - radius > -2.9f, "the near plane stays in front of the wall");
        Assert.True(Vector3.Distance(camera, Vector3.Zero) < 5f);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.8f, true)]
    [InlineData(2.5f, true)]
    public void With_a_wall_close_behind_the_car_the_camera_stays_out_of_the_car_and_the_wall(float gap, bool roomBehind)
    {
        // A car-sized body that the mask would see too: its own colliders never stop the camera,
        // and when the wall leaves no room behind it the camera rises over its roof.
        using var rig = new CameraRig(withTarget: false);
        rig.follow.limitsLayerMask = LayerMask.everything;
        rig.follow.targetCenter = new Vector3(0f, 0.8f, 0f);
        rig.follow.angle = 8f;
        rig.follow.distance = 7f;
        var hull = new SceneObject("hull");
        hull.transform.SetParent(rig.target.transform, false);
        hull.transform.localPosition = new Vector3(0f, 0.7f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4f);
        var body = rig.target.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0f, 2f, -2f - gap - 0.25f);
        wall.AddComponent<BoxCollider>().size = new Vector3(30f, 4f, 0.5f);
        rig.host.Run(2);
        rig.follow.target = rig.target.transform;
        rig.host.Run(3);

        var camera = rig.cameraObject.transform.position;
        var inCar = MathF.Abs(camera.X) < 0.9f && camera.Y < 1.4f && MathF.Abs(camera.Z) < 2f;
        Assert.False(inCar, $"camera at {camera} is inside the car");
        Assert.True(camera.Z > -2f - gap, $"camera at {camera} is in the wall");
        Assert.True(camera.Z < 0f, "still behind the looked-at point");
        // Where there is room between the car and the wall the camera is there, not over the roof.
        Assert.Equal(roomBehind, camera.Z < -2f);
    }

    [Fact]
    public void A_horizontal_drag_turns_the_camera_and_a_big_one_is_clamped_to_360_degrees_per_second()
    {
        using var rig = new CameraRig();
        rig.host.Run(1);
        rig.input.TouchAt(0, new Vector2(100, 100));
        rig.host.Run(1);
        rig.follow.DragCamera(true);
        var before = Flat(rig.follow.viewDirection);

        // 20 pixels on a 1280-pixel screen: 20 / 0.05 / 1.6 = 250 degrees per second for 1/60 s.
        rig.input.TouchAt(0, new Vector2(120, 100));
        rig.host.Run(1);
        Assert.Equal(FlatYaw(250f * Frame), Vectors.Angle(before, Flat(rig.follow.viewDirection)), 2);
        // While dragged the heading is the view itself.
        Assert.Equal(rig.follow.viewDirection, rig.follow.heading);

        before = Flat(rig.follow.viewDirection);
        rig.input.TouchAt(0, new Vector2(620, 100));
        rig.host.Run(1);
        // (The first turn lowered the pitch a little, so the seen yaw is a little less.)
        Assert.InRange(Vectors.Angle(before, Flat(rig.follow.viewDirection)), FlatYaw(360f * Frame) - 0.1f, FlatYaw(360f * Frame));

        // At the default 45-degree pitch a vertical drag has no effect.
        before = rig.follow.viewDirection;
        rig.input.TouchAt(0, new Vector2(620, 200));
        rig.host.Run(1);
        Assert.Equal(0f, Vector3.Distance(before, rig.follow.viewDirection), 4);

        rig.follow.DragCamera(false);
        Assert.False(rig.follow.dragging);
    }

    /// <summary>A turn of <paramref name="degrees"/> about the up axis of a view pitched 45 degrees down, seen from above.</summary>
    private static float FlatYaw(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return MathF.Atan2(MathF.Sin(r), MathF.Cos(r) * MathF.Cos(MathF.PI / 4f)) * 180f / MathF.PI;
    }

    private static Vector3 Flat(Vector3 v) => Vectors.Normalize(new Vector3(v.X, 0f, v.Z));
}
