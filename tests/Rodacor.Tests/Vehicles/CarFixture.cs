/*
 * Builds a complete drivable car in code, so that tests need no asset files. The constructor does
 * the work in order: host and random seed, optional ground, an inactive car root, then the body,
 * hull, wheels, drivetrain and driver, and last the activation. A test then sets controls on the
 * driver or car and calls Run, which rounds the time to whole frames, so 0.5 s gives 30. The
 * fixture owns the host, so it must be disposed after use.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Vehicles;

/// <summary>A small rear-driven car on a flat ground: body, four wheel colliders, wheel set, drivetrain and driver.</summary>
internal sealed class CarFixture : IDisposable
{
    public CarFixture(bool onGround = true, int seed = 1)
    {
        host = new HeadlessHost();
        // The seed is set before any scene object exists, so whatever draws from the world's
        // random source while the car is built repeats for the same seed.
        host.world.random = new Rodacor.Engine.Mathematics.RandomSource(seed);
        physics = host.physics;
        if (onGround)
        {
            var ground = new SceneObject("ground");
            // The box is 1 m thick, so its centre at -0.5 puts the top face at y = 0.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(2000, 1, 2000);
        }
        root = new SceneObject("car");
        // The root stays inactive until all parts are attached and configured; activating it
        // earlier would expose a car without wheels or motor.
        root.SetActive(false);
        // With wheel origins at 0.65 and a radius of 0.3, the car starts 0.35 m clear, more than
        // the 0.2 m suspension travel, and has to settle.
        root.transform.position = new Vector3(0, 0.65f, 0);
        body = root.AddComponent<Rigidbody>();
        body.mass = 1100f;
        var hull = new SceneObject("body");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(0, 0.35f, 0);
        hull.AddComponent<BoxCollider>().size = new Vector3(1.7f, 0.7f, 4f);
        wheels = root.AddComponent<WheelsBehavior>();
        var settings = new WheelsBehavior.WheelSettings[4];
        for (var i = 0; i < 4; i++)
        {
            // Indices run front left, front right, rear left, rear right: i = 2 gives front false
            // and left true.
            var front = i < 2;
            var left = i % 2 == 0;
            var w = new SceneObject(front ? (left ? "wheel_fl" : "wheel_fr") : (left ? "wheel_rl" : "wheel_rr"));
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(left ? -0.75f : 0.75f, 0f, front ? 1.3f : -1.3f);
            var collider = w.AddComponent<WheelCollider>();
            collider.radius = 0.3f;
            collider.suspensionDistance = 0.2f;
            settings[i] = new WheelsBehavior.WheelSettings
            {
                collider = collider,
                motor = !front,
                steer = front ? WheelsBehavior.WheelSettings.SteerTypes.Normal : WheelsBehavior.WheelSettings.SteerTypes.None,
                brake = front ? WheelsBehavior.WheelSettings.BrakeTypes.Normal : WheelsBehavior.WheelSettings.BrakeTypes.Both,
                side = left ? WheelsBehavior.WheelSettings.Sides.Left : WheelsBehavior.WheelSettings.Sides.Right,
            };
        }
        wheels.SetWheels(settings);
        car = root.AddComponent<CarBehavior>();
        car.motor = new Motor();
        car.clutch = new Clutch();
        car.transmission = new Transmission();
        car.differential = new Differencial();
        car.centerOfMass = new Vector3(0, 0.2f, 0);
        driver = root.AddComponent<CarDriverBehavior>();
        root.SetActive(true);
    }

    public HeadlessHost host { get; }

    public PhysicsWorld physics { get; }

    public SceneObject root { get; }

    public Rigidbody body { get; }

    public WheelsBehavior wheels { get; }

    public CarBehavior car { get; }

    public CarDriverBehavior driver { get; }

    /// <summary>Runs simulated seconds in frames of 1/60 s.</summary>
    public void Run(float seconds) => host.Run((int)MathF.Round(seconds * 60f), 1f / 60f);

    public void Dispose() => host.Dispose();
}
