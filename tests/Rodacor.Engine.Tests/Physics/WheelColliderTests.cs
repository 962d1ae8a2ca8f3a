/*
 * Drives a TestCar through rest, rolling, traction, braking, slopes, steering and a kerb, and
 * compares the outcome with figures worked out from its mass, spring and wheel radius. Most tests
 * start from Settled, so that the drop onto the springs does not disturb the measurement, then set
 * a velocity or torque and step the scene. Tests on a slope or with a shifted centre of mass build
 * their own scene and do their own settling. A step is 0.01 s, so 100 steps are one second.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// Combined slip that separates the two regimes here: driven and braked wheels that should grip
    /// must stay below it, and locked wheels must exceed it.
    /// </summary>
    private const float MinSlip = 0.6f;

    /// <summary>
    /// Drops the car 2 cm above the height of the unloaded springs and gives it two seconds to come
    /// to rest. The caller owns the returned scene and must dispose it, which is why the tests put
    /// it in a `using`.
    /// </summary>
    private static (PhysicsScene scene, TestCar car) Settled(float targetPosition = 0.5f)
    {
        var scene = new PhysicsScene();
        PhysicsScene.Ground(2000f);
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight(targetPosition) + 0.02f, 0f), targetPosition);
        scene.Step(200);
        return (scene, car);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_car_rests_at_the_suspensions_rest_height(float targetPosition)
    {
        var (scene, car) = Settled(targetPosition);
        using var owned = scene;

        // Each wheel carries 1200 × 9.81 / 4 = 2943 N, which a 35000 N/m spring balances at about
        // 0.084 m.
        var expected = TestCar.Mass * 9.81f / 4f / TestCar.Spring;
        foreach (var wheel in car.wheels)
        {
            Assert.True(wheel.isGrounded);
            // The spring pushes only beyond its target, so that share of the travel comes off
            // first: 0.1 m for a target of 0.5, nothing for 0.
            var compression = wheel.compression - (targetPosition * TestCar.Travel);
            Assert.InRange(compression, expected * 0.97f, expected * 1.03f);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Equal(TestCar.Mass * 9.81f / 4f, hit.force, 0);
            Assert.Same("ground", hit.collider.name);
            Assert.Equal(Vector3.UnitY, hit.normal, new Vector3Comparer(1e-4f));
        }
        // The wheel centre hangs a radius above the ground.
        car.wheels[0].GetWorldPose(out var centre, out _);
        Assert.Equal(TestCar.Radius, centre.Y, 3);

        // A car at rest falls asleep where it stands, and a torque wakes it.
        var rest = car.root.transform.position;
        scene.Step(300);
        Assert.True(car.body.IsSleeping(), $"awake with {car.body.velocity} {car.body.angularVelocity}");
        Assert.True(Vector3.Distance(rest, car.root.transform.position) < 1e-3f);
        car.Motor(200f);
        scene.Step(50);
        Assert.True(car.speed > 0.3f);
    }

    [Fact]
    public void A_free_rolling_wheel_turns_at_road_speed()
    {
        var (scene, car) = Settled();
        using var owned = scene;
        car.body.velocity = new Vector3(0f, 0f, 20f);
        scene.Step(100);

        // Road speed over the wheel's circumference, in turns per minute: 20 m/s over 2.136 m is
        // about 562 rpm.
        var expected = car.speed / (2f * MathF.PI * TestCar.Radius) * 60f;
        foreach (var wheel in car.wheels)
        {
            Assert.InRange(wheel.rpm, expected * 0.98f, expected * 1.02f);
        }
        Assert.True(car.MaxSlip() < 0.05f);
        Assert.InRange(car.speed, 19f, 20f);
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_straight_without_sliding()
    {
        var (scene, car) = Settled();
        using var owned = scene;
        car.body.velocity = new Vector3(0f, 0f, 10f);
        scene.Step(20);
        car.Motor(250f);
        var maxSlip = 0f;
        // Stepping singly catches the peak slip, which a reading after the whole run could miss.
        for (var i = 0; i < 300; i++)
        {
            scene.Step(1);
            maxSlip = MathF.Max(maxSlip, car.MaxSlip());
        }

        // 2 × 250 N·m at 0.34 m pushes 1200 kg at about 1.2 m/s².
        Assert.InRange(car.speed, 12.5f, 14.2f);
        Assert.True(maxSlip < MinSlip, $"slip {maxSlip}");
        Assert.InRange(car.root.transform.position.X, -0.01f, 0.01f);
        Assert.True(car.wheels[2].GetGroundHit(out var hit) && hit.forwardSlip > 0f, "a driven wheel slips forwards");
    }

    [Fact]
    public void Locked_wheels_slide_and_stop_the_car_straight_at_the_sliding_grip()
    {
        var (scene, car) = Settled();
        using var owned = scene;
        car.body.velocity = new Vector3(0f, 0f, 100f / 3.6f);
        scene.Step(20);
        // Taken before the brakes go on, so the ten steps in which the wheels lock count towards
        // the stopping distance.
        var start = car.root.transform.position;
        car.Brake(5000f);
        scene.Step(10);

        foreach (var wheel in car.wheels)
        {
            Assert.Equal(0f, wheel.rpm);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.True(new Vector2(hit.forwardSlip, hit.sidewaysSlip).Length() > MinSlip);
            // A locked wheel's tread stands still while the road passes at full speed, which is a
            // slip of -1.
            Assert.Equal(-1f, hit.forwardSlip, 2);
        }
        var steps = 0;
        // The step limit ends the loop after 30 s even if the car never stops; the distance check
        // then judges the result.
        while (car.body.velocity.Length() > 0.01f && steps++ < 3000)
        {
            scene.Step(1);
        }

        // Sliding grip 0.5 of the curves: v²/(2·0.5·g) ≈ 79 m, less a little for the low-speed end.
        var travelled = car.root.transform.position - start;
        Assert.InRange(travelled.Z, 70f, 80f);
        Assert.InRange(travelled.X, -0.05f, 0.05f);
        Assert.InRange(Rotations.Angle(car.root.transform.rotation, Quaternion.Identity), 0f, 1f);
    }

    [Fact]
    public void Brakes_at_the_grip_limit_stop_the_car_from_100_kmh_in_35_to_50_metres()
    {
        var (scene, car) = Settled();
        using var owned = scene;
        // Centre of mass at the height of the contact patches: no weight transfer, so every wheel
        // may brake at its grip peak (load 2943 N × r 0.34 m ≈ 1000 N·m).
        car.body.centerOfMass = new Vector3(0f, -TestCar.RideHeight(), 0f);
        car.body.velocity = new Vector3(0f, 0f, 100f / 3.6f);
        scene.Step(20);
        var start = car.root.transform.position;
        // Just under the limit of about 1000 N·m: 4 × 900 / 0.34 is 10590 N, or 8.8 m/s², which
        // stops the car from 27.8 m/s in about 44 m.
        car.Brake(900f);
        var steps = 0;
        var maxSlip = 0f;
        while (car.body.velocity.Length() > 0.01f && steps++ < 3000)
        {
            scene.Step(1);
            if (car.speed > 3f)
            {
                // Below walking pace every braked wheel ends up locked: only the stop at speed counts.
                maxSlip = MathF.Max(maxSlip, car.MaxSlip());
            }
        }

        var travelled = car.root.transform.position - start;
        Assert.InRange(travelled.Z, 35f, 50f);
        Assert.InRange(travelled.X, -0.05f, 0.05f);
        Assert.InRange(Rotations.Angle(car.root.transform.rotation, Quaternion.Identity), 0f, 1f);
        Assert.True(maxSlip < MinSlip, $"slip {maxSlip}");
    }

    [Fact]
    public void A_parked_car_with_its_brakes_on_does_not_creep_on_a_slope()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground(200f);
        ground.transform.rotation = Rotations.Euler(new Vector3(-8f, 0f, 0f));
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight() + 0.05f, 0f));
        // Tilting the car like the ground lets all four wheels meet the slope squarely.
        car.root.transform.rotation = ground.transform.rotation;
        car.Brake(2000f);
        // Settling onto the springs moves the body too, so the parked position is read only after
        // three seconds.
        scene.Step(300);
        var parked = car.root.transform.position;

        scene.Step(500);

        Assert.True(Vector3.Distance(parked, car.root.transform.position) < 0.005f, $"crept {Vector3.Distance(parked, car.root.transform.position)} m");
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(-0.6f, false)]
    [InlineData(0.6f, true)]
    public void A_pitched_car_left_alone_on_level_ground_stays_where_it_stands(float centreOfMassZ, bool rearBrakeOnly)
    {
        // Its weight off the middle pitches the body, so the struts lean: the ground still pushes
        // straight up, and free-rolling wheels let nothing tip the car along.
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(200f);
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight() + 0.02f, 0f));
        // With the axles at ±1.4 m, a shift of 0.6 m puts (1.4 + 0.6) / 2.8, about 71 % of the
        // weight, on the nearer axle.
        car.body.centerOfMass = new Vector3(0f, 0f, centreOfMassZ);
        if (rearBrakeOnly)
        {
            car.wheels[2].brakeTorque = car.wheels[3].brakeTorque = 2000f;
        }
        // A drivetrain in neutral writes its zero torques every step, which keeps the body awake.
        void Idle(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                car.Motor(0f);
                scene.Step();
            }
        }
        Idle(200);
        // Guards the premise: on a level body the struts would not lean, and standing still would
        // prove nothing.
        Assert.True(Rotations.Angle(car.root.transform.rotation, Quaternion.Identity) > 0.2f, "the body is pitched");
        var parked = car.root.transform.position;

        Idle(6000);

        Assert.True(Vector3.Distance(parked, car.root.transform.position) < 0.01f, $"rolled {Vector3.Distance(parked, car.root.transform.position)} m in a minute");
    }

    /// <summary>
    /// The rear pair has to hold the whole downhill pull, 1200 × 9.81 × sin 8° or about 1640 N.
    /// That is roughly 280 N·m per wheel, far below the 2000 N·m applied, so the wheels stay locked
    /// and tyre grip decides.
    /// </summary>
    [Fact]
    public void Two_braked_wheels_alone_hold_the_car_on_a_slope()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground(200f);
        ground.transform.rotation = Rotations.Euler(new Vector3(-8f, 0f, 0f));
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight() + 0.05f, 0f));
        car.root.transform.rotation = ground.transform.rotation;
        // A hand brake written every step, as the drivetrain does, keeps the body awake.
        void Hold(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                car.wheels[2].brakeTorque = car.wheels[3].brakeTorque = 2000f;
                scene.Step();
            }
        }
        Hold(300);
        var parked = car.root.transform.position;

        Hold(1000);

        Assert.True(Vector3.Distance(parked, car.root.transform.position) < 0.005f, $"crept {Vector3.Distance(parked, car.root.transform.position)} m");
    }

    [Fact]
    public void A_spinning_tyre_has_no_static_sideways_grip()
    {
        // A wheel spinning on the spot slides over the road: its sideways grip is what the friction
        // circle leaves beside the driving force, however slowly the car drifts sideways.
        var (scene, car) = Settled();
        using (scene)
        {
            foreach (var w in car.wheels)
            {
                // 3000 N·m at 0.34 m asks for about 8800 N from a tyre loaded with 2943 N, so all
                // four break loose.
                w.motorTorque = 3000f;
            }
            scene.Step(30);
            Assert.True(car.MaxSlip() > 2f, $"the wheels spin (slip {car.MaxSlip()})");
            var v = car.body.velocity;
            // Only the sideways part is replaced, so the wheels go on spinning against an
            // unchanged forward speed.
            car.body.velocity = new Vector3(0.04f, v.Y, v.Z);

            scene.Step(1);

            // Losing under 0.01 m/s in one 0.01 s step means a sideways deceleration below 1 m/s²;
            // a tyre that gripped statically would stop so slow a drift at once.
            Assert.True(car.body.velocity.X > 0.03f, $"sideways {car.body.velocity.X} m/s after one step");
        }
    }

    [Fact]
    public void Steering_turns_the_car_the_right_way()
    {
        var (scene, car) = Settled();
        using var owned = scene;
        car.body.velocity = new Vector3(0f, 0f, 10f);
        scene.Step(10);
        car.wheels[0].steerAngle = 10f;
        car.wheels[1].steerAngle = 10f;
        scene.Step(150);

        // Positive steering is to the right (+x), and the car's heading follows.
        Assert.True(car.root.transform.position.X > 1f, $"x {car.root.transform.position.X}");
        Assert.InRange(car.root.transform.eulerAngles.Y, 5f, 120f);
        // The wheel's axle (its x axis, which the spin leaves alone) turned with the steering.
        car.wheels[0].GetWorldPose(out _, out var rotation);
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        // Measured against the car's own forward, because the body has turned as well by now.
        // Steering 10° to the right swings the right end of the axle backwards, hence -sin 10°,
        // about -0.174.
        Assert.Equal(-MathF.Sin(10f * MathF.PI / 180f), Vector3.Dot(axle, car.root.transform.forward), 3);
    }

    [Theory]
    [InlineData(250f / 3.6f, 0f)]
    [InlineData(20f, 0.08f)]
    public void It_stays_stable_at_speed_and_over_a_kerb(float speed, float kerb)
    {
        var (scene, car) = Settled();
        using var owned = scene;
        if (kerb > 0f)
        {
            var k = new SceneObject("kerb");
            // Centred at half its height, the kerb stands on the ground, and at x = -0.8 only the
            // left wheels run over it. At 20 m/s they reach it after about a second, leaving some
            // 1.5 s to calm down.
            k.transform.position = new Vector3(-0.8f, kerb * 0.5f, 20f);
            k.AddComponent<BoxCollider>().size = new Vector3(0.4f, kerb, 0.3f);
        }
        car.body.velocity = new Vector3(0f, 0f, speed);
        scene.Step(250);

        // The narrow upper limit catches a suspension or tyre that feeds energy into the car.
        Assert.InRange(car.speed, speed * 0.95f, speed * 1.001f);
        // The loaded springs hold the body at about 0.54 - 0.084 = 0.456 m, so the range allows
        // roughly 5 cm either way.
        Assert.InRange(car.root.transform.position.Y, 0.40f, 0.50f);
        Assert.InRange(Rotations.Angle(car.root.transform.rotation, Quaternion.Identity), 0f, 3f);
        Assert.InRange(car.root.transform.position.X, -0.3f, 0.3f);
    }
}
