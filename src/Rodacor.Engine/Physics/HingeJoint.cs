using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Rodacor.Engine.Core;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Rodacor.Engine.Physics;

/// <summary>
/// Holds the rigid body on its object to <see cref="connectedBody"/> (or to the world) at an anchor,
/// free to turn about one axis, with optional limits, spring and motor. The joint is made at the
/// next physics step after it is added or its anchor, axis or bodies change; angles count from the
/// pose at that moment. The two bodies do not collide with each other. When the force or torque
/// it carries exceeds <see cref="breakForce"/> or <see cref="breakTorque"/>, the scripts on its
/// object get <see cref="Script.OnJointBreak"/> after the step and the joint is destroyed.
/// </summary>
public sealed class HingeJoint : Behaviour
{
    private Rigidbody? m_connectedBody;
    private Vector3 m_anchor;
    private Vector3 m_axis = Vector3.UnitX;
    private bool m_autoConnectedAnchor = true;
    private Vector3 m_connectedAnchor;
    private bool m_useLimits;
    private JointLimits m_limits;
    private bool m_useSpring;
    private JointSpring m_spring;
    private bool m_useMotor;
    private JointMotor m_motor;

    private JHinge? m_joint;
    private Rigidbody? m_body;
    private PhysicsWorld? m_physics;
    private bool m_dirty = true;
    private bool m_broken;
    private Jitter2.Dynamics.RigidBody? m_pairA;
    private Jitter2.Dynamics.RigidBody? m_pairB;

    /// <summary>The body this one hangs on; null for the world.</summary>
    [Setting]
    public Rigidbody? connectedBody
    {
        get => m_connectedBody;
        set
        {
            m_connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge point in this object's local space.</summary>
    [Setting]
    public Vector3 anchor
    {
        get => m_anchor;
        set
        {
            m_anchor = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge axis in this object's local space.</summary>
    [Setting]
    public Vector3 axis
    {
        get => m_axis;
        set
        {
            m_axis = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the connected anchor is computed from the anchor when the joint is made.</summary>
    [Setting]
    public bool autoConfigureConnectedAnchor
    {
        get => m_autoConnectedAnchor;
        set
        {
            m_autoConnectedAnchor = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge point in the connected body's local space (world space without a connected body).</summary>
    [Setting]
    public Vector3 connectedAnchor
    {
        get => m_connectedAnchor;
        set
        {
            m_connectedAnchor = value;
            if (m_joint is not null && !m_autoConnectedAnchor)
            {
                m_joint.BallSocket.Anchor2 = ConnectedAnchorWorld().ToJ();
                Wake();
            }
        }
    }

    /// <summary>Whether <see cref="limits"/> hold.</summary>
    [Setting]
    public bool useLimits
    {
        get => m_useLimits;
        set
        {
            m_useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>Angle limits in degrees.</summary>
    [Setting]
    public JointLimits limits
    {
        get => m_limits;
        set
        {
            m_limits = value;
            ApplyLimits();
        }
    }

    /// <summary>Whether <see cref="spring"/> acts.</summary>
    [Setting]
    public bool useSpring
    {
        get => m_useSpring;
        set
        {
            m_useSpring = value;
            Wake();
        }
    }

    /// <summary>Spring towards <see cref="JointSpring.targetPosition"/> degrees.</summary>
    [Setting]
    public JointSpring spring
    {
        get => m_spring;
        set
        {
            m_spring = value;
            Wake();
        }
    }

    /// <summary>Whether <see cref="motor"/> drives.</summary>
    [Setting]
    public bool useMotor
    {
        get => m_useMotor;
        set
        {
            m_useMotor = value;
            ApplyMotor();
        }
    }

    /// <summary>The motor.</summary>
    [Setting]
    public JointMotor motor
    {
        get => m_motor;
        set
        {
            m_motor = value;
            ApplyMotor();
        }
    }

    /// <summary>Force (N) above which the joint breaks.</summary>
    [Setting]
    public float breakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque (N·m) above which the joint breaks.</summary>
    [Setting]
    public float breakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>The current angle in degrees, relative to the pose when the joint was made.</summary>
    public float angle => m_joint is null ? 0f : m_joint.HingeAngle.Angle.Degree;

    /// <summary>The angular velocity about the axis, degrees per second.</summary>
    public float velocity
    {
        get
        {
            if (m_joint is null)
            {
                return 0f;
            }
            return AngleRate(WorldAxis()) * 180f / MathF.PI;
        }
    }

    /// <summary>The force the joint carried in the last step, N.</summary>
    public float currentForce { get; private set; }

    /// <summary>The torque the joint carried in the last step, N·m.</summary>
    public float currentTorque { get; private set; }

    internal bool Involves(Rigidbody rb) => rb == m_connectedBody || rb == m_body || rb.sceneObject == sceneObject;

    internal void MarkDirty()
    {
        m_dirty = true;
        if (m_joint is not null && m_physics is not null)
        {
            DropJitterJoint(m_physics, true);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        m_physics = PhysicsWorld.For(world);
        m_dirty = true;
        m_physics.AddJoint(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => m_physics?.RemoveJoint(this);

    /// <inheritdoc/>
    protected internal override void CopySettingsFrom(Component source, CloneMap map) => SettingsCopier.Copy(source, this, map);

    private Vector3 WorldAxis()
    {
        var a = transform.TransformDirection(m_axis);
        return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
    }

    // Jitter2's hinge angle grows as the first body turns the negative way about the axis relative to the second.
    private float AngleRate(Vector3 axisWorld) =>
        -Vector3.Dot(m_joint!.Body1.AngularVelocity.ToV() - m_joint.Body2.AngularVelocity.ToV(), axisWorld);

    private Vector3 ConnectedAnchorWorld() => m_connectedBody != null ? m_connectedBody.transform.TransformPoint(m_connectedAnchor) : m_connectedAnchor;

    /// <summary>The physics library's joint, once built (benchmarks copy it into a raw world).</summary>
    internal JHinge? jitterJoint => m_joint;

    internal void EnsureBuilt(PhysicsWorld physics)
    {
        if (!m_dirty || m_broken)
        {
            return;
        }
        var own = GetComponent<Rigidbody>();
        if (own?.body is null || (m_connectedBody is not null && (m_connectedBody.isDestroyed || m_connectedBody.body is null)) || own == m_connectedBody)
        {
            return;
        }
        m_body = own;
        var worldAnchor = transform.TransformPoint(m_anchor);
        if (m_autoConnectedAnchor)
        {
            m_connectedAnchor = m_connectedBody != null ? m_connectedBody.transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        }
        var b1 = own.body;
        var b2 = m_connectedBody?.body ?? physics.jitter.NullBody;
        m_joint = new JHinge(physics.jitter, b1, b2, worldAnchor.ToJ(), WorldAxis().ToJ(), AngularLimit.Full, JointDrive.Motor);
        if (!m_autoConnectedAnchor)
        {
            m_joint.BallSocket.Anchor2 = ConnectedAnchorWorld().ToJ();
        }
        // Jitter2's default limit softness lets a strong motor push a few degrees past a stop: make the stops hard.
        m_joint.HingeAngle.LimitSoftness = 0f;
        m_joint.HingeAngle.LimitBias = 0.4f;
        m_pairA = b1;
        m_pairB = b2;
        physics.AddJointPair(b1, b2);
        m_dirty = false;
        ApplyLimits();
        ApplyMotor();
        Wake();
    }

    internal void DropJitterJoint(PhysicsWorld physics, bool removeFromJitter)
    {
        if (m_joint is null)
        {
            return;
        }
        if (removeFromJitter && m_joint.Body1.IsValid && (m_joint.Body2.IsValid || m_pairB == physics.jitter.NullBody))
        {
            try
            {
                m_joint.Remove();
            }
            catch (InvalidOperationException)
            {
                // Already gone with one of its bodies.
            }
        }
        physics.RemoveJointPair(m_pairA!, m_pairB!);
        m_joint = null;
        m_dirty = true;
    }

    private void Wake()
    {
        if (m_joint is not null)
        {
            m_joint.Body1.SetActivationState(true);
            if (m_joint.Body2.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                m_joint.Body2.SetActivationState(true);
            }
        }
    }

    private void ApplyLimits()
    {
        if (m_joint is null)
        {
            return;
        }
        var min = Math.Clamp(MathF.Min(m_limits.min, m_limits.max), -180f, 180f);
        var max = Math.Clamp(MathF.Max(m_limits.min, m_limits.max), -180f, 180f);
        m_joint.HingeAngle.Limit = m_useLimits ? AngularLimit.FromDegree(min, max) : AngularLimit.Full;
        Wake();
    }

    private void ApplyMotor()
    {
        if (m_joint is null)
        {
            return;
        }
        var motor = m_joint.Motor!;
        motor.TargetVelocity = m_motor.targetVelocity * MathF.PI / 180f;
        motor.MaximumTorque = m_useMotor ? MathF.Max(0f, m_motor.force) : 0f;
        Wake();
    }

    internal void PreStep(float dt)
    {
        if (m_joint is null)
        {
            return;
        }
        var axisWorld = WorldAxis();
        var b1 = m_joint.Body1;
        var b2 = m_joint.Body2;
        var relative = AngleRate(axisWorld);
        if (m_useMotor && m_motor.freeSpin)
        {
            // A free-spinning motor only accelerates; past its target it lets go.
            var target = m_motor.targetVelocity * MathF.PI / 180f;
            var ahead = target >= 0f ? relative >= target : relative <= target;
            m_joint.Motor!.MaximumTorque = ahead ? 0f : MathF.Max(0f, m_motor.force);
        }
        if (m_useSpring && (m_spring.spring != 0f || m_spring.damper != 0f))
        {
            var theta = m_joint.HingeAngle.Angle.Radian;
            var torque = (m_spring.spring * ((m_spring.targetPosition * MathF.PI / 180f) - theta)) - (m_spring.damper * relative);
            // A positive torque raises the angle: it turns the first body the negative way about the axis.
            var angular = (axisWorld * (-torque * dt)).ToJ();
            if (b1.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                b1.AngularVelocity += JVector.Transform(angular, b1.Data.InverseInertiaWorld);
                b1.SetActivationState(true);
            }
            if (b2.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                b2.AngularVelocity -= JVector.Transform(angular, b2.Data.InverseInertiaWorld);
                b2.SetActivationState(true);
            }
        }
    }

    internal void CheckBreak(PhysicsWorld physics, float subStep)
    {
        if (m_joint is null || m_broken)
        {
            return;
        }
        currentForce = m_joint.BallSocket.Impulse.Length() / subStep;
        currentTorque = m_joint.HingeAngle.Impulse.Length() / subStep;
        if (currentForce > breakForce || currentTorque > breakTorque)
        {
            m_broken = true;
            DropJitterJoint(physics, true);
            physics.RemoveJoint(this);
            physics.QueueJointBreak(this, currentForce);
        }
    }
}
