/*
 * Works in three passes per step: Cast finds the ground, ComputeForces turns the hit and the
 * body's motion into one force, and ApplyForces adds that force to the body's velocities as an
 * impulse. Callers finish each pass for all of a car's wheels before the next, because the solve
 * needs the count of grounded wheels and should see the velocities from before any impulse. Fields
 * carry the hit and the force between passes, while the wheel's spin, m_omega, carries over from
 * step to step.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rodacor.Engine.Physics;

namespace Rodacor.Bench.Physics;

/// <summary>
/// The raw side's raycast wheel: the same suspension and tyre arithmetic as our wheel collider
/// (spring and damper, static grip, the longitudinal and lateral friction curves solved by
/// bisection, brake and spin), written straight against a Jitter2 body, so that the step
/// benchmarks compare the same work and the ratio shows only our layer's overhead.
/// </summary>
internal sealed class RawWheel
{
    private readonly RigidBody body;
    private readonly JVector mount;
    private readonly float radius;
    private readonly float suspensionDistance;
    private readonly float brakeTorque;

    /// <summary>A raw wheel with the settings of <paramref name="wheel"/>, on <paramref name="body"/> at <paramref name="mount"/> (body frame).</summary>
    public static RawWheel Like(WheelCollider wheel, RigidBody body, JVector mount)
    {
        var spring = wheel.suspensionSpring;
        return new RawWheel(body, mount, wheel.radius, wheel.suspensionDistance, wheel.brakeTorque)
        {
            m_mass = wheel.mass,
            m_dampingRate = wheel.wheelDampingRate,
            m_spring = spring.spring,
            m_damper = spring.damper,
            m_target = spring.targetPosition,
            m_forward = wheel.forwardFriction,
            m_sideways = wheel.sidewaysFriction,
        };
    }

    public RawWheel(RigidBody body, JVector mount, float radius, float suspensionDistance, float brakeTorque)
    {
        this.body = body;
        this.mount = mount;
        this.radius = radius;
        this.suspensionDistance = suspensionDistance;
        this.brakeTorque = brakeTorque;
        m_notThisBody = NotThisBody;
    }

    /// <summary>
    /// Floor for the speed that slip is divided by, so that a standing car does not divide by zero.
    /// </summary>
    private const float MinRollingSpeed = 1f;
    private const float StaticSlideSpeed = 0.05f;

    private float m_mass = 20f;
    private float m_dampingRate = 0.25f;
    private float m_spring = 35000f;
    private float m_damper = 4500f;
    private float m_target = 0.5f;
    private WheelFrictionCurve m_forward = WheelFrictionCurve.forwardDefault;
    private WheelFrictionCurve m_sideways = WheelFrictionCurve.sidewaysDefault;

    private readonly DynamicTree.RayCastFilterPre m_notThisBody;
    private float m_omega;
    private bool m_grounded;
    private float m_length;
    private Vector3 m_point;
    private Vector3 m_normal;
    private Vector3 m_force;

    /// <summary>Casts the suspension ray (ignoring the car) and counts the wheel on the ground.</summary>
    public bool Cast(DynamicTree tree)
    {
        // Cleared here because ComputeForces returns early for a wheel in the air and would
        // otherwise leave the last step's force to be applied again.
        m_force = Vector3.Zero;
        m_grounded = false;
        var up = Up();
        var origin = Mount();
        // The direction has unit length, so lambda is a distance. With radius 0.34 and travel 0.2
        // the ray is 0.54 long, and a hit at 0.44 leaves the suspension 0.10 long.
        if (tree.RayCast(origin.ToJ(), (-up).ToJ(), suspensionDistance + radius, m_notThisBody, null, out _, out var normal, out var lambda))
        {
            m_grounded = true;
            m_point = origin - (up * lambda);
            m_normal = Vector3.Normalize(normal.ToV());
            m_length = MathF.Max(0f, lambda - radius);
        }
        else
        {
            m_length = suspensionDistance;
        }
        return m_grounded;
    }

    private bool NotThisBody(IDynamicTreeProxy proxy) => proxy is not Jitter2.Collision.Shapes.RigidBodyShape shape || shape.RigidBody != body;

    private Vector3 Up() => Vector3.Transform(Vector3.UnitY, body.Orientation.ToQ());

    private Vector3 Mount() => body.Position.ToV() + Vector3.Transform(mount.ToV(), body.Orientation.ToQ());

    public void ComputeForces(int groundedWheels, float gravityY, float dt)
    {
        // A solid disc's inertia, for example 0.5 * 20 * 0.34 * 0.34 = 1.156; the floor keeps the
        // divisions below finite.
        var inertia = MathF.Max(1e-4f, 0.5f * m_mass * radius * radius);
        var omega = m_omega;
        omega -= omega * MathF.Min(1f, m_dampingRate / inertia * dt);
        // The most spin the brake can take away in this step: 500 / 1.156 * 0.01 is about 4.3
        // rad/s.
        var brakeStep = brakeTorque / inertia * dt;
        if (!m_grounded)
        {
            m_omega = MoveTowardsZero(omega, brakeStep);
            return;
        }
        var up = Up();
        var n = m_normal;
        var fwd = Vector3.Transform(Vector3.UnitZ, body.Orientation.ToQ());
        var f = Vector3.Normalize(fwd - (n * Vector3.Dot(fwd, n)));
        var s = Vector3.Cross(n, f);
        var velocity = body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), m_point - body.Position.ToV());

        var compression = suspensionDistance - MathF.Min(m_length, suspensionDistance);
        var compressionSpeed = -Vector3.Dot(velocity - new Vector3(0f, gravityY * dt, 0f), up);
        // The spring term is zero at the target: with travel 0.2 and target 0.5 that is a
        // compression of 0.1, and 0.15 gives 35000 * 0.05 = 1750. Damping can make the sum
        // negative while the wheel extends, so it is cut to zero below and the suspension never
        // pulls the car down.
        var load = (m_spring * (compression - (m_target * suspensionDistance))) + (m_damper * compressionSpeed);
        var hitDistance = Vector3.Distance(Mount(), m_point);
        // Past full compression m_length stays at 0 and the spring cannot push harder, so a term
        // ten times as stiff takes over.
        if (hitDistance < radius)
        {
            load += m_spring * 10f * (radius - hitDistance);
        }
        load = MathF.Max(0f, load);
        var grip = load * MathF.Max(0f, Vector3.Dot(up, n));

        var vf = Vector3.Dot(velocity, f);
        var vs = Vector3.Dot(velocity, s);
        var rollingSpeed = MathF.Max(MathF.Abs(vf), MinRollingSpeed);
        var peakF = grip * m_forward.extremumValue * m_forward.stiffness;
        var peakS = grip * m_sideways.extremumValue * m_sideways.stiffness;
        var sidewaysSlip = -vs / rollingSpeed;
        var ny = sidewaysSlip / MathF.Max(1e-4f, m_sideways.extremumSlip);
        var massShare = body.Mass / Math.Max(1, groundedWheels);

        var sliding0 = (omega * radius) - vf;
        var fx = 0f;
        var held = false;
        if (MathF.Sqrt((sliding0 * sliding0) + (vs * vs)) < StaticSlideSpeed)
        {
            // SlidingAfter falls as the force rises, so opposite signs at the two peak forces mean
            // that some force within the grip stops the sliding. Otherwise the friction curve
            // below decides.
            if (SlidingAfter(-peakF, omega, vf, inertia, brakeStep, massShare, dt) >= 0f && SlidingAfter(peakF, omega, vf, inertia, brakeStep, massShare, dt) <= 0f)
            {
                var lo = -peakF;
                var hi = peakF;
                for (var k = 0; k < 16; k++)
                {
                    var mid = 0.5f * (lo + hi);
                    if (SlidingAfter(mid, omega, vf, inertia, brakeStep, massShare, dt) > 0f)
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                fx = 0.5f * (lo + hi);
                held = true;
            }
        }
        if (!held)
        {
            var lo = -peakF;
            var hi = peakF;
            // Looks for the force that equals the friction of the slip it leaves behind; sixteen
            // halvings narrow the range to 1/65536 of its width. Both slip directions share the
            // curve's grip in proportion: sx = 3 and ny = 4 give both = 5, so this direction gets
            // 3/5.
            for (var k = 0; k < 16; k++)
            {
                var mid = 0.5f * (lo + hi);
                var after = SlidingAfter(mid, omega, vf, inertia, brakeStep, massShare, dt);
                var sx = after / rollingSpeed / MathF.Max(1e-4f, m_forward.extremumSlip);
                var both = MathF.Sqrt((sx * sx) + (ny * ny));
                var curve = both < 1e-6f ? 0f : MathF.Sign(after) * grip * m_forward.Evaluate(both * m_forward.extremumSlip) * MathF.Abs(sx) / both;
                if (mid - curve > 0f)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid;
                }
            }
            fx = 0.5f * (lo + hi);
        }
        // Same order as in SlidingAfter, tyre reaction first and brake second, so the stored spin
        // matches what the solve assumed.
        omega = MoveTowardsZero(omega - (fx * radius / inertia * dt), brakeStep);
        var forwardSlip = ((omega * radius) - vf) / rollingSpeed;
        var nx = forwardSlip / MathF.Max(1e-4f, m_forward.extremumSlip);
        var combined = MathF.Sqrt((nx * nx) + (ny * ny));
        var capS = MathF.Abs(vs) < StaticSlideSpeed || combined < 1e-6f ? peakS : grip * m_sideways.Evaluate(combined * m_sideways.extremumSlip) * MathF.Abs(ny) / combined;
        // The force that would cancel the sideways speed of this wheel's mass share in one step,
        // limited to the grip: 0.1 m/s, 300 kg and 0.01 s ask for 3000 N.
        var fy = Math.Clamp(-vs * massShare / dt, -capS, capS);
        m_omega = omega;
        m_force = (up * load) + (f * fx) + (s * fy);
    }

    public void ApplyForces(float dt)
    {
        if (m_force == Vector3.Zero)
        {
            return;
        }
        var impulse = (m_force * dt).ToJ();
        ref var data = ref body.Data;
        data.Velocity += impulse * (1f / body.Mass);
        data.AngularVelocity += JVector.Transform(JVector.Cross(m_point.ToJ() - data.Position, impulse), data.InverseInertiaWorld);
    }

    /// <summary>
    /// Sliding speed at the contact after this force has acted for dt: a positive force slows the
    /// spin and speeds up the car, and a result of zero means rolling without sliding.
    /// </summary>
    private float SlidingAfter(float force, float omega, float vf, float inertia, float brakeStep, float massShare, float dt)
    {
        var spin = MoveTowardsZero(omega - (force * radius / inertia * dt), brakeStep);
        return (spin * radius) - (vf + (force * dt / massShare));
    }

    /// <summary>
    /// Stops at zero instead of crossing it, so a brake cannot reverse the wheel: with step 4.3, 3
    /// becomes 0 and -10 becomes -5.7.
    /// </summary>
    private static float MoveTowardsZero(float value, float step) => MathF.Abs(value) <= step ? 0f : value - (MathF.Sign(value) * step);
}
