using System.Numerics;
using Jitter2.Dynamics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rodacor.Engine.Physics;

/// <summary>
/// A wheel as a ray-cast suspension with a tyre model, on the nearest rigid body above it. Its
/// transform is the suspension mount: the wheel hangs along the mount's −up by up to
/// <see cref="suspensionDistance"/>, rolls along the mount's forward turned by
/// <see cref="steerAngle"/> (degrees about the mount's up, positive to the right) and spins about
/// its right axis.
/// </summary>
/// <remarks>
/// Each step, on the main thread and with every wheel reading the same state:
/// <list type="bullet">
/// <item>the suspension compression x (0 fully extended … <see cref="suspensionDistance"/>) gives the
/// load F = spring·(x − targetPosition·distance) + damper·ẋ, never pulling;</item>
/// <item>forward slip σ = (ω·r − v_f) / max(|v_f|, 1 m/s) (positive spinning, −1 locked), sideways slip
/// α = −v_s / max(|v_f|, 1 m/s) (positive when the contact slides left); both go through the
/// friction curves, combined in a friction circle (each slip divided by its curve's peak slip,
/// the force directed along the combined slip);</item>
/// <item>the tyre force never exceeds what would stop the sliding within the step, so a wheel at
/// rest or a parked car with its brake on does not creep or jitter, and at high speed the curves
/// decide;</item>
/// <item>the forces are applied as impulses before the solver runs, so they act in the same step.</item>
/// </list>
/// </remarks>
public sealed class WheelCollider : Behaviour, ICheckedSettings
{
    private const float MinRollingSpeed = 1f;
    private const float StaticSlideSpeed = 0.05f;

    internal Rigidbody? body;
    private float m_omega;
    private float m_spinDegrees;
    private float m_motorTorque;
    private float m_brakeTorque;
    private float m_steerAngle;

    // Per-step state.
    private bool m_grounded;
    private WheelHit m_hit;
    private float m_compression;
    private float m_suspensionLength;
    private Vector3 m_force;
    private Vector3 m_forcePoint;
    private JBody? m_groundBody;

    /// <summary>Mount offset of the suspension top in the object's local space.</summary>
    [Setting]
    public Vector3 center { get; set; }

    /// <summary>Tyre radius, m.</summary>
    [Setting]
    public float radius { get; set; } = 0.5f;

    /// <summary>Mass of the wheel, kg (its spin inertia is ½·m·r²).</summary>
    [Setting]
    public float mass { get; set; } = 20f;

    /// <summary>Suspension travel, m.</summary>
    [Setting]
    public float suspensionDistance { get; set; } = 0.3f;

    /// <summary>Suspension spring (N/m), damper (N·s/m) and rest position (0 fully extended, 1 fully compressed).</summary>
    [Setting]
    public JointSpring suspensionSpring { get; set; } = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };

    /// <summary>Grip along the rolling direction against slip ratio.</summary>
    [Setting]
    public WheelFrictionCurve forwardFriction { get; set; } = WheelFrictionCurve.forwardDefault;

    /// <summary>Grip across the rolling direction against lateral slip.</summary>
    [Setting]
    public WheelFrictionCurve sidewaysFriction { get; set; } = WheelFrictionCurve.sidewaysDefault;

    /// <summary>Spin damping of a free wheel, N·m·s per rad.</summary>
    [Setting]
    public float wheelDampingRate { get; set; } = 0.25f;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.InRange(nameof(radius), radius, 0.01f, 10f, "a wheel's radius lies from 0.01 to 10 m (0.25 to 0.5 for a car).");
        check.Positive(nameof(mass), mass, "a wheel's mass is above 0 kg (10 to 40 for a car wheel).");
        check.InRange(nameof(suspensionDistance), suspensionDistance, 0f, 10f, "the suspension travel lies from 0 to 10 m (0.1 to 0.4 for a car).");
        check.NotNegative("suspensionSpring.spring", suspensionSpring.spring, "the spring rate is 0 N/m or more (20000 to 100000 for a car).");
        check.NotNegative("suspensionSpring.damper", suspensionSpring.damper, "the damper rate is 0 N·s/m or more (2000 to 8000 for a car).");
        check.InRange("suspensionSpring.targetPosition", suspensionSpring.targetPosition, 0f, 1f, "the rest position lies from 0 (fully extended) to 1 (fully compressed).");
        check.NotNegative(nameof(wheelDampingRate), wheelDampingRate, "the spin damping is 0 or more (about 0.25).");
        CheckFriction(check, nameof(forwardFriction), forwardFriction);
        CheckFriction(check, nameof(sidewaysFriction), sidewaysFriction);
    }

    private static void CheckFriction(SettingsChecker check, string name, WheelFrictionCurve curve)
    {
        check.Positive($"{name}.extremumSlip", curve.extremumSlip, "the slip of the grip's peak is above 0 (about 0.2 to 0.4).");
        check.NotNegative($"{name}.extremumValue", curve.extremumValue, "the grip's peak is 0 or more (about 1).");
        if (float.IsFinite(curve.extremumSlip) && !(curve.asymptoteSlip > curve.extremumSlip))
        {
            check.Refuse($"{name}.asymptoteSlip", $"{SettingsChecker.Show(curve.asymptoteSlip)} is not allowed: the sliding slip lies above the peak's slip ({SettingsChecker.Show(curve.extremumSlip)}).");
        }
        check.NotNegative($"{name}.asymptoteValue", curve.asymptoteValue, "the sliding grip is 0 or more (about 0.8).");
        check.NotNegative($"{name}.stiffness", curve.stiffness, "the grip's multiplier is 0 or more (about 1).");
    }

    /// <summary>Drive torque on the axle, N·m (positive forward).</summary>
    public float motorTorque
    {
        get => m_motorTorque;
        set
        {
            m_motorTorque = float.IsFinite(value) ? value : 0f;
            Wake();
        }
    }

    /// <summary>Brake torque, N·m (0 or more); it stays until written again.</summary>
    public float brakeTorque
    {
        get => m_brakeTorque;
        set
        {
            m_brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            Wake();
        }
    }

    /// <summary>Steering angle in degrees about the mount's up, positive to the right.</summary>
    public float steerAngle
    {
        get => m_steerAngle;
        set => m_steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Signed spin, revolutions per minute (positive rolling forward).</summary>
    public float rpm => m_omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool isGrounded => m_grounded;

    /// <summary>The rigid body the wheel pushes, or null.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <summary>Suspension compression of the last step, m (0 fully extended).</summary>
    public float compression => m_compression;

    /// <summary>The ground contact of the last step.</summary>
    /// <returns>Whether the wheel is grounded.</returns>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = m_hit;
        return m_grounded;
    }

    /// <summary>World position and rotation of the wheel centre: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        var up = t.up;
        position = t.TransformPoint(center) - (up * m_suspensionLength);
        rotation = t.rotation * Rotations.AngleAxis(m_steerAngle, Vector3.UnitY) * Rotations.AngleAxis(m_spinDegrees, Vector3.UnitX);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        m_suspensionLength = suspensionDistance;
        PhysicsWorld.For(world).AddWheel(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        world.GetModule<PhysicsWorld>()?.RemoveWheel(this);
        m_grounded = false;
        body = null;
    }

    /// <inheritdoc/>
    protected internal override void CopySettingsFrom(Component source, CloneMap map) => SettingsCopier.Copy(source, this, map);

    private void Wake() => body?.body?.SetActivationState(true);

    private Rigidbody? ResolveBody()
    {
        if (body is null || body.body is null || body.isDestroyed)
        {
            body = GetComponentInParent<Rigidbody>();
        }
        return body?.body is not null ? body : null;
    }

    internal void Cast(PhysicsWorld physics)
    {
        m_force = Vector3.Zero;
        var rb = ResolveBody();
        if (rb is null)
        {
            m_grounded = false;
            m_groundBody = null;
            m_suspensionLength = suspensionDistance;
            return;
        }
        if (!rb.body!.IsActive)
        {
            // A car asleep on its wheels stays as it is (writing torques or contacts wake it): no work.
            return;
        }
        m_grounded = false;
        m_groundBody = null;
        var t = transform;
        var up = t.up;
        var mount = t.TransformPoint(center);
        var distance = MathF.Max(0f, suspensionDistance);
        var mask = physics.GetCollisionMask(sceneObject.layer);
        if (physics.Raycast(mount, -up, out var hit, distance + radius, mask, rb.body) && hit.collider is not null)
        {
            m_grounded = true;
            m_hit.point = hit.point;
            m_hit.normal = hit.normal;
            m_hit.collider = hit.collider;
            m_suspensionLength = MathF.Max(0f, hit.distance - radius);
            m_groundBody = hit.collider.owner?.body;
            rb.groundedWheels++;
            if (m_brakeTorque > 0f)
            {
                rb.brakedWheels++;
            }
        }
        else
        {
            m_suspensionLength = distance;
            m_hit = default;
        }
        m_compression = distance - MathF.Min(m_suspensionLength, distance);
    }

    internal void ComputeForces(PhysicsWorld physics, float dt)
    {
        var rb = body;
        var inertia = MathF.Max(1e-4f, 0.5f * MathF.Max(0.01f, mass) * radius * radius);
        var omega = m_omega + (m_motorTorque / inertia * dt);
        omega -= omega * MathF.Min(1f, wheelDampingRate / inertia * dt);
        var brakeStep = m_brakeTorque / inertia * dt;

        if (rb?.body is { IsActive: false })
        {
            return;
        }
        if (!m_grounded || rb?.body is null)
        {
            m_omega = MoveTowardsZero(omega, brakeStep);
            return;
        }

        var jb = rb.body;
        var t = transform;
        var up = t.up;
        var point = m_hit.point;
        var n = m_hit.normal;
        var steer = t.rotation * Rotations.AngleAxis(m_steerAngle, Vector3.UnitY);
        var fwd = Vector3.Transform(Vector3.UnitZ, steer);
        var f = fwd - (n * Vector3.Dot(fwd, n));
        f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n));
        var s = Vector3.Cross(n, f);

        var velocity = rb.GetPointVelocity(point);
        if (m_groundBody is { } ground && ground.MotionType != MotionType.Static)
        {
            var gp = ground.Position.ToV();
            velocity -= ground.Velocity.ToV() + Vector3.Cross(ground.AngularVelocity.ToV(), point - gp);
        }

        // Suspension. The body's velocity already holds this step's gravity (added before the wheels
        // run): the damper must see the motion without it, the tyres the velocity the step ends with.
        var spring = suspensionSpring;
        var distance = MathF.Max(0f, suspensionDistance);
        var compression = distance - MathF.Min(m_suspensionLength, distance);
        var g = physics.gravity * (rb.useGravity ? dt : 0f);
        var compressionSpeed = -Vector3.Dot(velocity - g, up);
        var load = (spring.spring * (compression - (spring.targetPosition * distance))) + (spring.damper * compressionSpeed);
        var hitDistance = Vector3.Distance(t.TransformPoint(center), point);
        if (hitDistance < radius)
        {
            // Bottomed out: a stiff stop keeps the mount above the ground.
            load += spring.spring * 10f * (radius - hitDistance);
        }
        load = MathF.Max(0f, load);
        var grip = load * MathF.Max(0f, Vector3.Dot(up, n)) * (m_hit.collider?.friction ?? 1f);

        var vf = Vector3.Dot(velocity, f);
        var vs = Vector3.Dot(velocity, s);
        var rollingSpeed = MathF.Max(MathF.Abs(vf), MinRollingSpeed);
        var fc = forwardFriction;
        var sc = sidewaysFriction;
        var peakF = grip * fc.extremumValue * fc.stiffness;
        var peakS = grip * sc.extremumValue * sc.stiffness;
        var sidewaysSlip = -vs / rollingSpeed;
        var ny = sidewaysSlip / MathF.Max(1e-4f, sc.extremumSlip);

        // The share of the body's mass each grounded wheel stops: together they cancel the sliding of
        // the whole body in one step (the lever arms' turning is left to the next steps, which keeps
        // it stable), so a parked car does not creep.
        var massShare = jb.Mass / Math.Max(1, rb.groundedWheels);

        // Longitudinal: the wheel's spin, the brake and the tyre force settle together within the step.
        // Static grip first: while the contact barely slides, whatever force (up to the peak) stops it.
        // Along the rolling direction only the braked wheels hold the body (free ones just turn), so they
        // share its mass among themselves: with the hand brake on the rear wheels alone, two wheels stop
        // the whole car, and a parked car on a slope does not creep down by what the free ones leave.
        var sliding0 = (omega * radius) - vf;
        var fx = 0f;
        var held = false;
        // A braked wheel of a car at walking pace tries to hold too: on a steep slope the curve's grip at a
        // slow slide balances the weight before the slide falls below the static threshold, and the car
        // would creep down for ever at a few centimetres a second.
        var braked = m_brakeTorque > 0f && MathF.Abs(vf) < MinRollingSpeed && MathF.Abs(vs) < StaticSlideSpeed;
        if (braked || MathF.Sqrt((sliding0 * sliding0) + (vs * vs)) < StaticSlideSpeed)
        {
            var holdShare = m_brakeTorque > 0f ? jb.Mass / Math.Max(1, rb.brakedWheels) : massShare;
            var needLow = SlidingAfter(-peakF, omega, vf, inertia, brakeStep, holdShare, dt);
            var needHigh = SlidingAfter(peakF, omega, vf, inertia, brakeStep, holdShare, dt);
            if (needLow >= 0f && needHigh <= 0f)
            {
                var lo = -peakF;
                var hi = peakF;
                for (var k = 0; k < 16; k++)
                {
                    var mid = 0.5f * (lo + hi);
                    if (SlidingAfter(mid, omega, vf, inertia, brakeStep, holdShare, dt) > 0f)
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
            else if (braked)
            {
                // More than the peak is needed to stop it in this step: static grip at its limit slows it.
                fx = needHigh > 0f ? peakF : -peakF;
                held = true;
            }
        }
        if (!held)
        {
            // Sliding: solve F = curve(slip at the end of the step) by bisection. Taking the slip at the
            // start instead lets a light wheel on a stiff curve overshoot, and lock under braking.
            var lo = -peakF;
            var hi = peakF;
            for (var k = 0; k < 16; k++)
            {
                var mid = 0.5f * (lo + hi);
                var after = SlidingAfter(mid, omega, vf, inertia, brakeStep, massShare, dt);
                var sx = after / rollingSpeed / MathF.Max(1e-4f, fc.extremumSlip);
                var both = MathF.Sqrt((sx * sx) + (ny * ny));
                var curve = both < 1e-6f ? 0f : MathF.Sign(after) * grip * fc.Evaluate(both * fc.extremumSlip) * MathF.Abs(sx) / both;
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
        omega = MoveTowardsZero(omega - (fx * radius / inertia * dt), brakeStep);
        var forwardSlip = ((omega * radius) - vf) / rollingSpeed;

        // Lateral: stop the sideways sliding, within the curve (the friction circle shares the slip).
        var nx = forwardSlip / MathF.Max(1e-4f, fc.extremumSlip);
        var combined = MathF.Sqrt((nx * nx) + (ny * ny));
        // Static grip only while the whole contact patch holds: a tyre spinning or locked slides over the
        // road along its rolling direction too, and then the friction circle shares its grip out.
        var patchHolds = MathF.Abs(vs) < StaticSlideSpeed && MathF.Abs(forwardSlip * rollingSpeed) < StaticSlideSpeed;
        var capS = patchHolds || combined < 1e-6f ? peakS : grip * sc.Evaluate(combined * sc.extremumSlip) * MathF.Abs(ny) / combined;
        var fy = Math.Clamp(-vs * massShare / dt, -capS, capS);

        m_omega = omega;
        // The ground pushes the tyre along its normal; the suspension arms carry the rest of the strut's
        // force inside the car. Pushing the body along its own up instead would leave the part of the
        // load that a pitched or rolled body tips sideways with nothing to resist it but a free-rolling
        // tyre, and a parked car on level ground would creep towards its low end.
        m_force = (n * load) + (f * fx) + (s * fy);
        m_forcePoint = point;
        m_hit.forwardDir = f;
        m_hit.sidewaysDir = s;
        m_hit.forwardSlip = forwardSlip;
        m_hit.sidewaysSlip = sidewaysSlip;
        m_hit.force = load;
        m_compression = compression;
    }

    /// <summary>Sliding speed of the tyre over the ground at the end of the step if the tyre pushes the body forwards with <paramref name="force"/>.</summary>
    private float SlidingAfter(float force, float omega, float vf, float inertia, float brakeStep, float massShare, float dt)
    {
        var spin = MoveTowardsZero(omega - (force * radius / inertia * dt), brakeStep);
        return (spin * radius) - (vf + (force * dt / massShare));
    }

    // The brake is friction on the axle: it slows the spin by up to its step and holds a stopped wheel.
    private static float MoveTowardsZero(float value, float step) => MathF.Abs(value) <= step ? 0f : value - (MathF.Sign(value) * step);

    internal void ApplyForces(float dt)
    {
        if (m_force == Vector3.Zero || body?.body is not { } jb || body.RefusesNonFinite(m_force, "wheel force") || body.RefusesNonFinite(m_forcePoint, "wheel contact point"))
        {
            return;
        }
        var impulse = (m_force * dt).ToJ();
        var at = m_forcePoint.ToJ();
        // Straight into the body's velocities: Jitter2's ApplyImpulse restarts the sleep timer, which
        // would keep a parked car awake for ever. (The body is awake: asleep, no force is computed.)
        ref var data = ref jb.Data;
        data.Velocity += impulse * (1f / jb.Mass);
        data.AngularVelocity += Jitter2.LinearMath.JVector.Transform(Jitter2.LinearMath.JVector.Cross(at - data.Position, impulse), data.InverseInertiaWorld);
        if (m_groundBody is { } ground && ground.MotionType == MotionType.Dynamic)
        {
            var reaction = -impulse;
            ground.ApplyImpulse(reaction, at, true);
        }
    }

    internal void AfterStep(float dt)
    {
        m_spinDegrees = (m_spinDegrees + (m_omega * dt * 180f / MathF.PI)) % 360f;
        if (m_spinDegrees < 0f)
        {
            m_spinDegrees += 360f;
        }
    }
}
