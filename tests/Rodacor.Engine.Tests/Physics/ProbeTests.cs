/*
 * Drives a TestCar and prints measurements to the test output instead of asserting on them. The
 * first part steers at speed and logs the path; the second brings the same car to a stop under
 * three settings and logs distance, drift and slip. Pose, velocities and steering are reset before
 * each braking run.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Rodacor.Engine.Tests.Physics;

public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(1000f);
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight() + 0.02f, 0f));
        // 200 steps at 100 Hz give the car two seconds to settle from its 2 cm drop before it is
        // set moving.
        scene.Step(200);
        car.body.velocity = new Vector3(0f, 0f, 10f);
        scene.Step(10);
        car.wheels[0].steerAngle = 10f;
        car.wheels[1].steerAngle = 10f;
        for (var i = 0; i < 150; i++)
        {
            scene.Step(1);
            if (i % 25 == 0)
            {
                car.wheels[0].GetGroundHit(out var h);
                output.WriteLine($"{i} p={car.root.transform.position} yaw={car.root.transform.eulerAngles.Y} v={car.body.velocity} side={h.sidewaysSlip} fwd={h.forwardDir}");
            }
        }
        // The last two entries differ in brake value alone, and the first and last in centre of
        // mass alone, so their lines can be compared directly.
        foreach (var (com, brake) in new[] { (-0.3f, 950f), (-0.45f, 990f), (-0.45f, 950f) })
        {
            car.wheels[0].steerAngle = 0f;
            car.wheels[1].steerAngle = 0f;
            car.body.centerOfMass = new Vector3(0f, com, 0f);
            car.root.transform.position = new Vector3(0f, TestCar.RideHeight(), 0f);
            car.root.transform.rotation = Quaternion.Identity;
            // 100 km/h as metres per second, about 27.8.
            car.body.velocity = new Vector3(0f, 0f, 100f / 3.6f);
            car.body.angularVelocity = Vector3.Zero;
            car.Brake(0f);
            scene.Step(30);
            var start = car.root.transform.position;
            car.Brake(brake);
            var steps = 0;
            var maxSlip = 0f;
            // The step limit, 20 simulated seconds, ends the loop for a car that never comes to a
            // stop.
            while (car.speed > 0.01f && steps < 2000)
            {
                scene.Step(1);
                steps++;
                maxSlip = MathF.Max(maxSlip, car.MaxSlip());
            }
            var d = car.root.transform.position - start;
            output.WriteLine($"com {com} brake {brake}: distance {d.Z} lateral {d.X} steps {steps} maxslip {maxSlip}");
        }
    }
}
