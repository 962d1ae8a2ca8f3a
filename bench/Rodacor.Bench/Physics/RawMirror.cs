using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using JWorld = Jitter2.World;

namespace Rodacor.Bench.Physics;

/// <summary>
/// A raw Jitter2 world copied from one of ours as it stands: every body and static collider with
/// the same shapes, poses, velocities, mass, inertia, damping and material, and a
/// <see cref="RawWheel"/> for each of our wheels, so that a raw step does the work of our physics
/// world's step without our layer.
/// </summary>
internal sealed class RawMirror : IDisposable
{
    private readonly List<(RigidBody body, List<RawWheel> wheels)> m_cars = new();

    public RawMirror(World ours)
    {
        var physics = PhysicsWorld.For(ours);
        world = new JWorld { Gravity = physics.gravity.ToJ(), SubstepCount = 1, AllowDeactivation = true };
        var copies = new Dictionary<Rigidbody, RigidBody>();
        foreach (var rb in ours.FindAll<Rigidbody>())
        {
            if (rb.body is not { } source)
            {
                continue;
            }
            var body = world.CreateRigidBody();
            body.MotionType = source.MotionType;
            foreach (var c in rb.colliders)
            {
                AddCopies(body, c);
            }
            body.SetMassInertia(source.InverseInertia, 1f / source.Mass, true);
            body.Position = source.Position;
            body.Orientation = source.Orientation;
            body.Velocity = source.Velocity;
            body.AngularVelocity = source.AngularVelocity;
            body.Damping = source.Damping;
            body.Friction = source.Friction;
            body.Restitution = source.Restitution;
            body.DeactivationTime = DeactivationTime(source);
            body.AffectedByGravity = source.AffectedByGravity;
            copies[rb] = body;
        }
        // Hinges of parts hanging off a crashed car: the same joint between the copies, with its limits and motor as they stand.
        foreach (var hinge in ours.FindAll<HingeJoint>())
        {
            if (hinge.jitterJoint is not { } joint || !copies.TryGetValue(hinge.GetComponent<Rigidbody>()!, out var a))
            {
                continue;
            }
            var b = hinge.connectedBody is { } connected && copies.TryGetValue(connected, out var cb) ? cb : world.NullBody;
            var anchor = hinge.transform.TransformPoint(hinge.anchor);
            var axis = Vector3.Normalize(hinge.transform.TransformDirection(hinge.axis));
            var l = hinge.limits;
            var limit = hinge.useLimits
                ? Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(Math.Clamp(MathF.Min(l.min, l.max), -180f, 180f), Math.Clamp(MathF.Max(l.min, l.max), -180f, 180f))
                : Jitter2.Dynamics.Constraints.AngularLimit.Full;
            var copy = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchor.ToJ(), axis.ToJ(), limit, Jitter2.Dynamics.Constraints.JointDrive.Motor);
            copy.BallSocket.Anchor2 = joint.BallSocket.Anchor2;
            copy.HingeAngle.LimitSoftness = joint.HingeAngle.LimitSoftness;
            copy.HingeAngle.LimitBias = joint.HingeAngle.LimitBias;
            copy.Motor!.TargetVelocity = joint.Motor!.TargetVelocity;
            copy.Motor.MaximumTorque = joint.Motor.MaximumTorque;
            hinges++;
        }
        foreach (var c in ours.FindAll<Collider>())
        {
            if (c.staticBody is { } source)
            {
                var body = world.CreateRigidBody();
                body.MotionType = MotionType.Static;
                AddCopies(body, c);
                body.Position = source.Position;
                body.Orientation = source.Orientation;
                body.Friction = source.Friction;
                body.Restitution = source.Restitution;
            }
        }
        foreach (var wheel in ours.FindAll<WheelCollider>())
        {
            if (wheel.attachedRigidbody is not { body: { } source } rb || !copies.TryGetValue(rb, out var body))
            {
                continue;
            }
            var mount = Vector3.Transform(wheel.transform.TransformPoint(wheel.center) - source.Position.ToV(), Quaternion.Inverse(source.Orientation.ToQ()));
            var car = m_cars.Find(c => c.body == body);
            if (car.body is null)
            {
                car = (body, new List<RawWheel>());
                m_cars.Add(car);
            }
            car.wheels.Add(RawWheel.Like(wheel, body, mount.ToJ()));
        }
    }

    public JWorld world { get; }

    // A body kept awake for ever reads back a time too long for a TimeSpan.
    private static TimeSpan DeactivationTime(RigidBody source)
    {
        try
        {
            return source.DeactivationTime;
        }
        catch (OverflowException)
        {
            return TimeSpan.MaxValue;
        }
    }

    /// <summary>Bodies, static bodies included.</summary>
    public int bodyCount => world.RigidBodies.Count;

    /// <summary>Hinges copied.</summary>
    public int hinges { get; }

    private static void AddCopies(RigidBody body, Collider c)
    {
        foreach (var shape in c.shapes)
        {
            body.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve);
        }
    }

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        HullShape hull => hull.Clone(),
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        // Triangle data never changes: both worlds can read the same mesh.
        TriangleShape triangle => new TriangleShape(triangle.Mesh, triangle.Index),
        _ => throw new NotSupportedException($"No raw copy for {shape.GetType().Name}."),
    };

    /// <summary>The cars' wheels (cast all, solve all, apply all, per car), then the step.</summary>
    public void Step(float dt)
    {
        var tree = world.DynamicTree;
        foreach (var (body, wheels) in m_cars)
        {
            if (!body.IsActive)
            {
                continue;
            }
            var grounded = 0;
            foreach (var wheel in wheels)
            {
                grounded += wheel.Cast(tree) ? 1 : 0;
            }
            foreach (var wheel in wheels)
            {
                // Jitter2 adds gravity inside its step, after the wheels: there is none to take out.
                wheel.ComputeForces(grounded, 0f, dt);
            }
            foreach (var wheel in wheels)
            {
                wheel.ApplyForces(dt);
            }
        }
        world.Step(dt, false);
    }

    public void Dispose() => world.Dispose();
}
