/*
 * Checks the driver's-seat camera: where it sits, how it leans with the steering, sways with the
 * car's acceleration and looks around under a drag, and how the switcher hands the view between it
 * and the follow camera. Most tests build their scene with the Rig helper, which makes a car,
 * hangs the marker on it, gives it to the driver camera and switches to that camera. The tests
 * then set steering, velocity or touches, run the host a number of frames and read the camera's
 * transform or the driver's state. The last test builds a CameraRig directly, because it needs the
 * follow target too.
 */
using System.Numerics;
using Cameras;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Vehicles.Land;

namespace Rodacor.Tests.Cameras;

public class VehicleDriverTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A vehicle whose steering the test sets; no drivetrain.</summary>
    public sealed class TestVehicle : LandVehicleBehavior
    {
        public override int GetMaxMotorRpm() => 6000;

        public override int GetMinMotorRpm() => 800;
    }

    /// <summary>
    /// The car stands off the origin and is turned 90 degrees, so a camera that ignored the car's
    /// position or mixed world axes with the car's own would fail the checks. The caller owns the
    /// returned rig and has to dispose it.
    /// </summary>
    private static (CameraRig rig, TestVehicle car, Rigidbody body) Rig(bool marker = true)
    {
        var rig = new CameraRig(withTarget: false);
        var carObject = new SceneObject("Car");
        carObject.transform.SetPositionAndRotation(new Vector3(3, 0, 0), Rotations.Euler(0, 90, 0));
        var body = carObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        var car = carObject.AddComponent<TestVehicle>();
        if (marker)
        {
            var seat = new SceneObject(VehicleDriver.MarkerName);
            seat.transform.SetParent(carObject.transform, false);
            seat.transform.localPosition = new Vector3(-0.4f, 1.1f, 0.2f);
        }
        rig.driver.vehicle = car;
        // The follow camera is the one enabled at first, so one change brings in the driver's
        // seat. The vehicle is assigned before it, so the driver camera is enabled with a car to
        // sit in.
        rig.switcher.ChangeCamera();
        return (rig, car, body);
    }

    [Fact]
    public void The_camera_sits_at_the_marker_facing_with_the_car_and_opens_its_view_to_80_degrees()
    {
        var (rig, car, _) = Rig();
        // A variable from a deconstructed tuple can't be declared with using, so this second name
        // is what disposes the rig at the end of the test.
        using var _rig = rig;
        rig.host.Run(2);

        var camera = rig.cameraObject.transform;
        Assert.True(Vector3.Distance(car.transform.Find(VehicleDriver.MarkerName)!.position, camera.position) < 1e-4f);
        Assert.Equal(0f, Rotations.Angle(car.transform.rotation, camera.rotation), 2);
        Assert.Equal(80f, rig.camera.fieldOfView);
        Assert.True(rig.switcher.inDriverSeat);
    }

    [Fact]
    public void A_car_without_the_marker_is_reported_and_the_camera_stays()
    {
        var (rig, _, _) = Rig(marker: false);
        using var _rig = rig;
        // A place far from the car, so that any move towards it would show.
        rig.cameraObject.transform.position = new Vector3(7, 7, 7);
        rig.host.Run(3);

        Assert.Contains("Car does not have a object called \"driver_camera_pos\"", rig.log.Messages(LogLevel.Error));
        Assert.Equal(new Vector3(7, 7, 7), rig.cameraObject.transform.position);
    }

    [Fact]
    public void Full_right_steering_leans_the_view_ten_degrees_right()
    {
        var (rig, car, _) = Rig();
        using var _rig = rig;
        car.steerRatio = 1f;
        // Four seconds at 60 frames a second, for the lean to settle to within the two decimals
        // checked below.
        rig.host.Run(240);

        // DeltaAngle gives the signed shortest turn between the two yaws: the car's 90 to an
        // expected 100 is +10, which is to the right.
        var yaw = MathX.DeltaAngle(car.transform.eulerAngles.Y, rig.cameraObject.transform.eulerAngles.Y);
        Assert.Equal(10f, yaw, 2);
    }

    [Fact]
    public void Braking_sways_the_camera_forward_up_to_the_maximum_and_a_steady_speed_does_not()
    {
        var (rig, car, body) = Rig();
        using var _rig = rig;
        body.velocity = car.transform.forward * 10f;
        rig.host.Run(1);
        for (var i = 0; i < 60; i++)
        {
            // The velocity is written again before every frame, so nothing in the simulation can
            // slow the car and show up as an acceleration.
            body.velocity = car.transform.forward * 10f;
            rig.host.Run(1);
        }
        Assert.True(rig.driver.sway.Length() < 1e-3f, $"{rig.driver.sway}");

        // 10 m/s to 0 in one second: −10 m/s² along the car's forward, full sway forward.
        for (var i = 60; i > 0; i--)
        {
            // The first frame sets 10 · 59 / 60 = 9.83 m/s and the last sets 0, an equal drop of
            // 1/6 m/s each frame.
            body.velocity = car.transform.forward * (10f * (i - 1) / 60f);
            rig.host.Run(1);
        }
        // The car faces world +x, yet the sway is expected on Z: it is measured along the car's
        // own axes. The range leaves room for easing that has not quite reached 0.1.
        Assert.InRange(rig.driver.sway.Z, 0.08f, 0.1f);
        Assert.Equal(0f, rig.driver.sway.X, 3);
    }

    [Fact]
    public void A_drag_looks_around_at_most_60_degrees_and_springs_back_once_let_go()
    {
        var (rig, _, _) = Rig();
        using var _rig = rig;
        rig.input.TouchAt(0, new Vector2(100, 100));
        // One frame with the finger at rest comes before the drag, so the next touch counts as a
        // move of 7 pixels and not as a first contact.
        rig.host.Run(1);
        rig.switcher.DragCamera(true);
        // 7 pixels on a 1280-pixel screen: 7 / 0.07 / 1.6 = 62.5 degrees per second.
        rig.input.TouchAt(0, new Vector2(107, 100));
        rig.host.Run(1);
        Assert.Equal(62.5f * Frame, Rotations.Angle(Quaternion.Identity, rig.driver.lookAround), 2);

        // The first pass repeats x = 107 and moves nothing; 47 moves of 40 pixels follow. At the
        // rate above each is worth about 6 degrees, so together they push far beyond the limit of
        // 60.
        for (var x = 107; x < 2000; x += 40)
        {
            rig.input.TouchAt(0, new Vector2(x, 100));
            rig.host.Run(1);
        }
        // The rotation is normalized first because an angle is only meaningful between unit
        // quaternions; the extra 0.01 allows for rounding.
        Assert.InRange(Rotations.Angle(Quaternion.Identity, Rotations.Normalize(rig.driver.lookAround)), 59f, 60.01f);
        Assert.Equal(0f, rig.driver.lookAround.Z);

        rig.switcher.DragCamera(false);
        rig.input.Lift(0);
        rig.host.Run(60);
        Assert.True(Rotations.Angle(Quaternion.Identity, rig.driver.lookAround) < 0.5f);
    }

    [Fact]
    public void Changing_the_camera_twice_returns_to_the_one_before_and_the_follow_camera_sets_up_again()
    {
        using var rig = new CameraRig();
        rig.host.Run(1);
        Assert.True(rig.follow.enabled && !rig.driver.enabled);

        rig.switcher.ChangeCamera();
        Assert.True(!rig.follow.enabled && rig.driver.enabled);
        // No frame runs between the change and this check, so the field of view has to be set by
        // the switch itself.
        Assert.Equal(80f, rig.camera.fieldOfView);

        // The target turns while the follow camera is disabled. Its forward is now -x, the
        // Vectors.Left expected below, and a heading kept from before the switch would fail.
        rig.target.transform.rotation = Rotations.Euler(0, -90, 0);
        rig.switcher.ChangeCamera();
        Assert.True(rig.follow.enabled && !rig.driver.enabled);
        // Enabled again: the start set-up takes the target's new heading, and the view eases from 80.
        Assert.Equal(0f, Vector3.Distance(Vectors.Left, rig.follow.heading), 4);
        Assert.Equal(80f, rig.camera.fieldOfView);
    }
}
