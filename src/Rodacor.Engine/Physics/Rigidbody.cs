using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rodacor.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rodacor.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation: the colliders on the object and its descendants
/// (down to the next rigid body) make its shape, forces and contacts move it, and after every
/// physics step its world pose is written to the transform. Writing the transform (or calling
/// <see cref="MovePosition"/> on a dynamic body) teleports it. Under a moving parent it still
/// simulates in world space. All vectors are world space unless named local; angular velocity in rad/s.
/// </summary>
public sealed partial class Rigidbody : Component, ICheckedSettings
{
    private float m_mass = 1f;
    private float m_settingMass = 1f;
    private bool m_nonFiniteLogged;
    private float m_drag;
    private float m_angularDrag = 0.05f;
    private bool m_useGravity = true;
    private bool m_isKinematic;
    private bool m_continuous = true;
    private Vector3 m_centerOfMass;
    private bool m_centerOfMassSet;
    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;

    internal JBody? body;
    internal PhysicsWorld? physics;
    internal readonly List<Collider> colliders = new();
    internal Vector3 lastLocalPosition;
    internal Quaternion lastLocalRotation;
    internal Vector3 accumulatedForce;
    internal Vector3 velocityBeforeStep;
    internal Vector3 accumulatedTorque;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal float dampingStep = -1f;
    internal float dampingCompensation = 1f;
    internal bool kinematicMoving;
    internal float ccdExtent = 1f;
    internal bool ccdOn;
    internal int groundedWheels;
    internal int brakedWheels;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    [Setting]
    public float mass
    {
        get => m_mass;
        set
        {
            // Kept as given for the content check; the simulation never sees less than 1e-7 kg or a non-finite mass.
            m_settingMass = value;
            m_mass = float.IsFinite(value) ? MathF.Max(1e-7f, value) : m_mass;
            physics?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag per second: without other forces the velocity falls as e^(−drag·t).</summary>
    [Setting]
    public float drag
    {
        get => m_drag;
        set
        {
            m_drag = float.IsFinite(value) ? MathF.Max(0f, value) : m_drag;
            dampingStep = -1f;
        }
    }

    /// <summary>Angular drag per second, like <see cref="drag"/> for the angular velocity.</summary>
    [Setting]
    public float angularDrag
    {
        get => m_angularDrag;
        set
        {
            m_angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : m_angularDrag;
            dampingStep = -1f;
        }
    }

    /// <summary>Whether gravity acts on the body.</summary>
    [Setting]
    public bool useGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            body?.SetActivationState(true);
        }
    }

    /// <summary>A kinematic body is moved only by its transform and <see cref="MovePosition"/>; it pushes others and is not pushed.</summary>
    [Setting]
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            m_isKinematic = value;
            if (body is not null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                physics?.UpdateMass(this);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Continuous collision detection, so fast bodies do not pass through thin walls. It is switched on
    /// per step only while the body moves more than a quarter of its thickness in a step: Jitter2's
    /// sweeps are costly for slow rolling bodies and bring nothing there.
    /// </summary>
    [Setting]
    public bool continuousCollision
    {
        get => m_continuous;
        set
        {
            m_continuous = value;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame (rotation and position, not scale). Until it is set
    /// it follows the colliders; once set it stays as set, also when colliders change.
    /// </summary>
    [Setting]
    public Vector3 centerOfMass
    {
        get => m_centerOfMass;
        set
        {
            m_centerOfMass = value;
            m_centerOfMassSet = true;
            physics?.RebuildBody(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body is not null ? body.Position.ToV() : transform.position + Vector3.Transform(m_centerOfMass, transform.rotation);

    /// <summary>Linear velocity of the centre of mass, m/s.</summary>
    public Vector3 velocity
    {
        get => body is not null ? body.Velocity.ToV() : m_velocity;
        set
        {
            if (RefusesNonFinite(value, "velocity"))
            {
                return;
            }
            m_velocity = value;
            if (body is not null)
            {
                body.Velocity = value.ToJ();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity, rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToV() : m_angularVelocity;
        set
        {
            if (RefusesNonFinite(value, "angular velocity"))
            {
                return;
            }
            m_angularVelocity = value;
            if (body is not null)
            {
                body.AngularVelocity = value.ToJ();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>World position of the object (the transform's, not the centre of mass).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>World rotation of the object.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.InRange(nameof(mass), m_settingMass, 1e-3f, 1e7f, "a body's mass lies from 0.001 to 10,000,000 kg (about 1000 to 2000 for a car).");
        check.NotNegative(nameof(drag), m_drag, "the drag is 0 or more per second.");
        check.NotNegative(nameof(angularDrag), m_angularDrag, "the angular drag is 0 or more per second.");
    }

    /// <summary>Whether the body has fallen asleep (or is not simulated).</summary>
    public bool IsSleeping() => body is null || !body.IsActive;

    /// <summary>Puts the body to sleep until something touches, pushes or wakes it.</summary>
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Whether the centre of mass has been set explicitly.</summary>
    internal bool centerOfMassSet => m_centerOfMassSet;

    /// <summary>Goes back to a centre of mass that follows the colliders.</summary>
    public void ResetCenterOfMass()
    {
        m_centerOfMassSet = false;
        physics?.RebuildBody(this);
    }

    internal void SetAutomaticCenterOfMass(Vector3 com) => m_centerOfMass = com;

    /// <summary>Adds a force (or impulse, by <paramref name="mode"/>) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (RefusesNonFinite(force, "force"))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                accumulatedForce += force;
                break;
            case ForceMode.Acceleration:
                accumulatedForce += force * m_mass;
                break;
            case ForceMode.Impulse:
                velocity += force / m_mass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
            default:
                break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>Adds a torque (N·m, world), or an angular impulse by <paramref name="mode"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (RefusesNonFinite(torque, "torque"))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                accumulatedTorque += torque;
                break;
            case ForceMode.Acceleration:
                accumulatedTorque += ApplyInertia(torque);
                break;
            case ForceMode.Impulse:
                angularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
            default:
                break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>Adds a force at a world point: a force through the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        var lever = worldPosition - worldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(lever, force), mode);
    }

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(localForce), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Velocity of the body at a point of its local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies travel to the position during the next step (pushing what is in the way); dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (m_isKinematic)
        {
            if (!hasMoveTarget)
            {
                moveRotation = transform.rotation;
            }
            hasMoveTarget = true;
            movePosition = worldPosition;
        }
        else
        {
            transform.position = worldPosition;
        }
    }

    /// <summary>Like <see cref="MovePosition"/> for the rotation.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (m_isKinematic)
        {
            if (!hasMoveTarget)
            {
                movePosition = transform.position;
            }
            hasMoveTarget = true;
            moveRotation = worldRotation;
        }
        else
        {
            transform.rotation = worldRotation;
        }
    }

    /// <summary>
    /// Whether <paramref name="v"/> is not finite: a NaN or an infinity never reaches the physics
    /// world, where it would spread to every body it touches. The first refusal of each body is logged.
    /// </summary>
    internal bool RefusesNonFinite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            return false;
        }
        if (!m_nonFiniteLogged)
        {
            m_nonFiniteLogged = true;
            Log.Error($"{name}: a {what} that is not a finite number ({v}) was refused; the body goes on without it.");
        }
        return true;
    }

    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (body is null)
        {
            return v / m_mass;
        }
        var m = body.Data.InverseInertiaWorld;
        return JVector.Transform(v.ToJ(), m).ToV();
    }

    private Vector3 ApplyInertia(Vector3 v)
    {
        if (body is null)
        {
            return v * m_mass;
        }
        var inv = body.Data.InverseInertiaWorld;
        return JSymmetricMatrix.Inverse(inv, out var m) ? JVector.Transform(v.ToJ(), m).ToV() : v * m_mass;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => PhysicsWorld.For(world).AddBody(this);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (body is not null)
        {
            m_velocity = body.Velocity.ToV();
            m_angularVelocity = body.AngularVelocity.ToV();
        }
        physics?.RemoveBody(this);
    }

    /// <inheritdoc/>
    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        SettingsCopier.Copy(source, this, map);
        if (source is Rigidbody other)
        {
            m_centerOfMassSet = other.m_centerOfMassSet;
        }
    }
}
