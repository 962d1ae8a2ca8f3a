/*
 * Assembles a car from scene objects so that tests can drive a whole vehicle instead of a lone
 * wheel. The constructor builds the body first, then parents four wheel objects to it and stores
 * their colliders in `wheels`, whose order the torque methods and callers rely on. It takes no
 * scene, so the wheel tests create a PhysicsScene before constructing one.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

/// <summary>A symmetric 1200 kg car body on four wheel colliders (front left, front right, rear left, rear right).</summary>
internal sealed class TestCar
{
    public const float Mass = 1200f;
    public const float Spring = 35000f;
    public const float Radius = 0.34f;
    public const float Travel = 0.2f;

    public TestCar(Vector3 position, float targetPosition = 0.5f, float damper = 4500f)
    {
        root = new SceneObject("car") { layer = 8 };
        root.transform.position = position;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.5f, 4.2f);
        body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        var i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var go = new SceneObject("wheel" + i) { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(x, -0.1f, z);
            var wheel = go.AddComponent<WheelCollider>();
            wheel.radius = Radius;
            wheel.suspensionDistance = Travel;
            wheel.suspensionSpring = new JointSpring { spring = Spring, damper = damper, targetPosition = targetPosition };
            wheels[i++] = wheel;
        }
    }

    public SceneObject root { get; }

    public Rigidbody body { get; }

    public WheelCollider[] wheels { get; } = new WheelCollider[4];

    /// <summary>Height of the body origin above the ground at which the suspension sits at its target.</summary>
    public static float RideHeight(float targetPosition = 0.5f) => 0.1f + Radius + (Travel * (1f - targetPosition));

    /// <summary>
    /// Signed speed along the car's own heading: sideways drift does not count, and rolling
    /// backwards gives a negative value.
    /// </summary>
    public float speed => Vector3.Dot(body.velocity, root.transform.forward);

    /// <summary>
    /// Writes all four wheels, so choosing one axle also clears the other: indices 0 and 1 are the
    /// front, 2 and 3 the rear. The torque is per wheel, not shared between the pair.
    /// </summary>
    public void Motor(float torque, bool front = false)
    {
        for (var i = 0; i < 4; i++)
        {
            wheels[i].motorTorque = (i < 2) == front ? torque : 0f;
        }
    }

    public void Brake(float torque)
    {
        foreach (var w in wheels)
        {
            w.brakeTorque = torque;
        }
    }

    /// <summary>
    /// Combines both slip directions, so 0.3 forward with 0.4 sideways counts as 0.5. Airborne
    /// wheels are skipped, and a car with none grounded reports 0.
    /// </summary>
    public float MaxSlip()
    {
        var max = 0f;
        foreach (var w in wheels)
        {
            if (w.GetGroundHit(out var hit))
            {
                max = MathF.Max(max, new Vector2(hit.forwardSlip, hit.sidewaysSlip).Length());
            }
        }
        return max;
    }
}
