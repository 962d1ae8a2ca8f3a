/*
 * Builds the simple car that the wheel tests share and gives access to its body, wheels and
 * colliders. The constructor makes the optional floor, then the body, then one child object with a
 * collider per wheel, and hands the finished list to SetWheels last. The world of a running host
 * is expected, so tests create the host first and advance it through Steps.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Vehicles.Land;
using static Vehicles.Land.WheelsBehavior.WheelSettings;

namespace Rodacor.Tests.Vehicles.Wheels;

/// <summary>
/// A 1200 kg car-like body on four wheels: front ones steer and take both brakes, rear ones are
/// driven and take the hand brake. Wheel order: front left, front right, rear left, rear right.
/// </summary>
internal sealed class WheelsCar
{
    public const float Mass = 1200f;
    public const float Radius = 0.34f;

    public WheelsCar(Vector3 position, SceneObject? root = null, bool ground = true)
    {
        if (ground)
        {
            var floor = new SceneObject("ground");
            // The box is 1 high, so its top lies exactly at Y 0.
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        }
        // A caller may pass an object of its own; it is given the layer, position and components
        // of the car all the same.
        car = root ?? new SceneObject("car");
        car.layer = 8;
        car.transform.position = position;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        body = car.AddComponent<Rigidbody>();
        body.mass = Mass;
        wheels = car.AddComponent<WheelsBehavior>();
        var settings = new WheelsBehavior.WheelSettings[4];
        var i = 0;
        // This order sets the wheel indices that the tests rely on: the first two are the front
        // wheels, and a negative X means left.
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var go = new SceneObject(WheelNames[i]) { layer = car.layer };
            go.transform.SetParent(car.transform, false);
            go.transform.localPosition = new Vector3(x, -0.1f, z);
            var collider = go.AddComponent<WheelCollider>();
            collider.radius = Radius;
            collider.mass = 20f;
            var front = i < 2;
            settings[i] = new WheelsBehavior.WheelSettings
            {
                collider = collider,
                motor = !front,
                steer = front ? SteerTypes.Normal : SteerTypes.None,
                brake = front ? BrakeTypes.Both : BrakeTypes.Hand,
                side = x < 0f ? Sides.Left : Sides.Right,
            };
            i++;
        }
        wheels.SetWheels(settings);
    }

    /// <summary>
    /// Index i names wheel i, so the order has to match the positions in the constructor.
    /// </summary>
    public static readonly string[] WheelNames = ["wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr"];

    public SceneObject car { get; }

    public Rigidbody body { get; }

    public WheelsBehavior wheels { get; }

    public WheelCollider Collider(int i) => wheels.wheels[i].collider!;

    /// <summary>
    /// Signed speed along the car's own forward axis: negative in reverse, and without any sideways
    /// motion.
    /// </summary>
    public float speed => Vector3.Dot(body.velocity, car.transform.forward);

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Steps(Rodacor.Engine.Hosting.HeadlessHost host, int steps) => host.Run(steps, host.world.time.fixedDeltaTime);
}
