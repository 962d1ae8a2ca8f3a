/*
 * Advances the simulation by one step and delivers the events that came out of it. Simulate runs
 * PreStep, which carries transforms, forces and moves into the solver, then the solver itself,
 * then PostStep, which writes poses back and looks for broken joints, contacts and trigger
 * overlaps. Events only pile up in m_events meanwhile; AfterSimulate has to be called afterwards
 * to hand them to the scripts. The last local pose kept on each body tells a transform written by
 * SyncOut from one written by game code.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        CollisionBegin,
        TriggerEnter,
        TriggerExit,
        JointBreak,
        CollisionStay,
    }

    /// <summary>
    /// The kind decides which fields are filled: collision for the two collision kinds, other for
    /// the trigger kinds, joint and force for a joint break.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind kind;
        public SceneObject target;
        public Collision? collision;
        public Collider? other;
        public HingeJoint? joint;
        public float force;
    }

    /// <summary>
    /// Swapped with m_dispatching before delivery, so an event queued by a running script lands in
    /// the other list and waits for the next AfterSimulate instead of growing the list being
    /// walked.
    /// </summary>
    private List<PendingEvent> m_events = new();
    private List<PendingEvent> m_dispatching = new();

    /// <inheritdoc/>
    protected internal override void Simulate(float step)
    {
        if (m_disposed || step <= 0f)
        {
            return;
        }
        lastStep = step;
        PreStep(step);
        m_world.Step(step, multiThreaded);
        PostStep(step);
    }

    /// <inheritdoc/>
    protected internal override void AfterSimulate()
    {
        if (m_events.Count == 0)
        {
            return;
        }
        (m_events, m_dispatching) = (m_dispatching, m_events);
        for (var i = 0; i < m_dispatching.Count; i++)
        {
            var e = m_dispatching[i];
            // A script called earlier in this same loop may have destroyed the target, so this is
            // tested for each event and not once up front.
            if (e.target is null || e.target.isDestroyed)
            {
                continue;
            }
            switch (e.kind)
            {
                case EventKind.CollisionBegin:
                    if (e.collision!.collider != null && e.collision.thisCollider != null)
                    {
                        Script.DispatchCollisionBegin(e.target, e.collision);
                    }
                    break;
                case EventKind.CollisionStay:
                    if (e.collision!.collider != null && e.collision.thisCollider != null)
                    {
                        Script.DispatchCollisionStay(e.target, e.collision);
                    }
                    break;
                case EventKind.TriggerEnter:
                    if (e.other != null)
                    {
                        Script.DispatchTrigger(e.target, e.other, true);
                    }
                    break;
                case EventKind.TriggerExit:
                    // The other collider may be gone already (its removal ended the overlap): still report it.
                    if (e.other is not null)
                    {
                        Script.DispatchTrigger(e.target, e.other, false);
                    }
                    break;
                case EventKind.JointBreak:
                    Script.DispatchJointBreak(e.target, e.force);
                    // The script hears of the break first and the joint is destroyed after it, so
                    // the handler runs while the joint is still there.
                    if (e.joint != null)
                    {
                        EngineObject.Destroy(e.joint);
                    }
                    break;
                default:
                    break;
            }
        }
        m_dispatching.Clear();
    }

    private void Queue(EventKind kind, SceneObject target, Collision? collision, Collider? other, HingeJoint? joint, float force) =>
        m_events.Add(new PendingEvent { kind = kind, target = target, collision = collision, other = other, joint = joint, force = force });

    internal void QueueJointBreak(HingeJoint joint, float force) => Queue(EventKind.JointBreak, joint.sceneObject, null, null, joint, force);

    /// <summary>
    /// The order matters: bodies and statics take their new poses before the wheels cast against
    /// them, and the sweep decision comes last because it reads the velocity after gravity and
    /// forces went in.
    /// </summary>
    private void PreStep(float dt)
    {
        for (var i = 0; i < m_joints.Count; i++)
        {
            m_joints[i].EnsureBuilt(this);
        }
        for (var i = 0; i < m_bodies.Count; i++)
        {
            SyncIn(m_bodies[i], dt);
        }
        BeginStepPoses();
        // Walking from the end keeps the remaining indexes valid should ColliderChanged, reached
        // through SyncStatic, take an entry out of the list.
        for (var i = m_statics.Count - 1; i >= 0; i--)
        {
            SyncStatic(m_statics[i]);
        }
        // Every wheel sees the same state: cast all, then compute all, then apply all.
        for (var i = 0; i < m_bodies.Count; i++)
        {
            m_bodies[i].groundedWheels = 0;
            m_bodies[i].brakedWheels = 0;
        }
        for (var i = 0; i < m_wheels.Count; i++)
        {
            m_wheels[i].Cast(this);
        }
        for (var i = 0; i < m_wheels.Count; i++)
        {
            m_wheels[i].ComputeForces(this, dt);
        }
        for (var i = 0; i < m_wheels.Count; i++)
        {
            m_wheels[i].ApplyForces(dt);
        }
        for (var i = 0; i < m_joints.Count; i++)
        {
            m_joints[i].PreStep(dt);
        }
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.body!;
            var v = body.Velocity.ToV();
            rb.velocityBeforeStep = v;
            // Sweep only bodies that travel more than a quarter of their thickness this step.
            var reach = (v.Length() + (body.AngularVelocity.ToV().Length() * rb.ccdExtent)) * dt;
            // Spin counts as surface speed, angular speed times ccdExtent. With an extent of 0.5
            // and a step of 0.02 the limit is 0.125: a body at 10 m/s without spin reaches 0.2 and
            // is swept, one at 5 m/s reaches 0.1 and is not.
            var fast = rb.continuousCollision && body.MotionType == MotionType.Dynamic && reach > 0.25f * rb.ccdExtent;
            if (fast != rb.ccdOn)
            {
                rb.ccdOn = fast;
                body.EnableCcd = fast;
            }
        }
    }

    private void PostStep(float dt)
    {
        // Poses go back to the transforms first, so the wheel, joint, contact and trigger passes
        // below see where things are after the step.
        for (var i = 0; i < m_bodies.Count; i++)
        {
            SyncOut(m_bodies[i]);
        }
        EndStepPoses();
        for (var i = 0; i < m_wheels.Count; i++)
        {
            m_wheels[i].AfterStep(dt);
        }
        for (var i = m_joints.Count - 1; i >= 0; i--)
        {
            // The joint gets the length of one substep, not of the step: 0.02 with 4 substeps
            // gives 0.005.
            m_joints[i].CheckBreak(this, dt / m_world.SubstepCount);
        }
        ProcessContacts();
        UpdateTriggers();
    }

    private const float MinimumLinearDamping = 1e-4f;

    private void SyncIn(Rigidbody rb, float dt)
    {
        var body = rb.body!;
        var t = rb.transform;

        // Colliders below the body that moved, or a changed scale, rebuild its shapes.
        var rebuild = false;
        // One differing collider is enough to stop looking, since RebuildBody takes the whole
        // body.
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            var ct = c.transform;
            // Read from the local poses between collider and body, never from world poses: those
            // carry float noise that grows with the distance from the origin and with turning, and
            // a car far out would rebuild its shapes every step.
            PoseInBody(ct, t, out var position, out var rotation, out var scale);
            // A scale set above the body shows only in the world scale: compared with a tolerance
            // well above its noise.
            if (position != c.builtPosition || rotation != c.builtRotation || scale != c.builtLocalScale
                || Vector3.DistanceSquared(ct.lossyScale, c.builtScale) > 1e-8f * c.builtScale.LengthSquared())
            {
                rebuild = true;
                break;
            }
        }
        if (rebuild)
        {
            RebuildBody(rb);
        }
        else if (t.localPosition != rb.lastLocalPosition || t.localRotation != rb.lastLocalRotation)
        {
            // Game code wrote the transform: teleport, keep the velocities.
            var q = t.rotation;
            // The solver's position is the centre of mass, not the transform's origin. With the
            // transform at (0, 10, 0), unrotated, and a centre of mass of (0, -0.5, 0), the body
            // goes to (0, 9.5, 0); SyncOut takes the same offset off again.
            body.Position = (t.position + Vector3.Transform(rb.centerOfMass, q)).ToJ();
            body.Orientation = q.ToJ();
            // Without this the same write would count as a new teleport on the next step.
            rb.lastLocalPosition = t.localPosition;
            rb.lastLocalRotation = t.localRotation;
            body.SetActivationState(true);
        }

        // Worked out again only when the step length differs from the one last used; the test does
        // not look at drag or angularDrag.
        if (rb.dampingStep != dt)
        {
            // Drag per second becomes the share of velocity lost in one step: drag 0.5 over 0.02
            // gives 1 - exp(-0.01), about 0.00995.
            var linear = Math.Clamp(1f - MathF.Exp(-rb.drag * dt), 0f, 1f);
            // Jitter2 2.13 skips continuous collision for a body whose linear damping is 0: keep a floor
            // and give the difference back below, so the drag per second stays exact.
            rb.dampingCompensation = linear < MinimumLinearDamping ? (1f - linear) / (1f - MinimumLinearDamping) : 1f;
            body.Damping = (MathF.Max(linear, MinimumLinearDamping), Math.Clamp(1f - MathF.Exp(-rb.angularDrag * dt), 0f, 1f));
            rb.dampingStep = dt;
        }
        if (rb.dampingCompensation != 1f && body.IsActive)
        {
            // With drag 0 the factor is 1 / 0.9999, which cancels the 0.9999 left by the damping
            // floor. A sleeping body is left alone.
            body.Data.Velocity *= rb.dampingCompensation;
        }

        if (body.MotionType == MotionType.Dynamic)
        {
            if (rb.useGravity && body.IsActive)
            {
                // Through the raw data: the property setter would keep the body awake for ever.
                body.Data.Velocity += (m_gravity * dt).ToJ();
            }
            if (rb.accumulatedForce != Vector3.Zero)
            {
                var impulse = (rb.accumulatedForce * dt).ToJ();
                body.ApplyImpulse(impulse, true);
            }
            if (rb.accumulatedTorque != Vector3.Zero)
            {
                // Torque times dt is an angular impulse; the inverse inertia in world axes turns
                // it into a change of angular velocity.
                var inv = body.Data.InverseInertiaWorld;
                var dw = Jitter2.LinearMath.JVector.Transform((rb.accumulatedTorque * dt).ToJ(), inv);
                body.AngularVelocity += dw;
                body.SetActivationState(true);
            }
        }
        // Cleared for every motion type, so forces given to a kinematic body are dropped and do
        // not burst out if it becomes dynamic later.
        rb.accumulatedForce = Vector3.Zero;
        rb.accumulatedTorque = Vector3.Zero;

        if (body.MotionType == MotionType.Kinematic)
        {
            if (rb.hasMoveTarget)
            {
                var q = body.Orientation.ToQ();
                var current = body.Position.ToV() - Vector3.Transform(rb.centerOfMass, q);
                // The move target is meant for the transform's origin, so the centre of mass is
                // placed with the target rotation. The velocity then covers the gap in exactly one
                // step: 0.1 m in 0.02 s is 5 m/s.
                var targetCom = rb.movePosition + Vector3.Transform(rb.centerOfMass, rb.moveRotation);
                body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();
                var delta = rb.moveRotation * Quaternion.Inverse(q);
                // A quaternion and its negative are the same rotation; a positive W picks the
                // shorter way. A turn of 350 degrees has W of about -0.996 and becomes 10 degrees
                // the other way.
                if (delta.W < 0f)
                {
                    delta = -delta;
                }
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                var sin = axis.Length();
                var angle = 2f * MathF.Atan2(sin, delta.W);
                // The axis is divided by its length only when that is not close to zero; with no
                // turn to make, the spin is zero.
                body.AngularVelocity = (sin > 1e-9f ? axis / sin * (angle / dt) : Vector3.Zero).ToJ();
                body.SetActivationState(true);
                rb.hasMoveTarget = false;
                rb.kinematicMoving = true;
                _ = current;
            }
            else if (rb.kinematicMoving)
            {
                // The first step without a new target stops the body, which would otherwise keep
                // the velocity of its last move.
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.kinematicMoving = false;
            }
        }
    }

    /// <summary>
    /// The pose of <paramref name="collider"/> in the frame of its body's transform
    /// <paramref name="body"/> (an ancestor or itself), composed from the local poses between them,
    /// and the product of their local scales: exact, the same bits while nothing between them moves.
    /// </summary>
    internal static void PoseInBody(Transform collider, Transform body, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        // Climbs from the collider to just below the body, so the body's own scale stays out, and
        // a collider on the body itself gives the identity pose. A collider at (1, 0, 0) under an
        // unrotated child at (0, 2, 0) with scale 2 ends at (2, 2, 0).
        for (var x = collider; x is not null && !ReferenceEquals(x, body); x = x.parent)
        {
            position = x.localPosition + Vector3.Transform(position * x.localScale, x.localRotation);
            rotation = x.localRotation * rotation;
            scale *= x.localScale;
        }
    }

    private static void SyncOut(Rigidbody rb)
    {
        var body = rb.body!;
        // A sleeping or static body keeps its transform untouched, so a later write by game code
        // still differs from the remembered pose and SyncIn notices it.
        if (!body.IsActive || body.MotionType == MotionType.Static)
        {
            return;
        }
        var t = rb.transform;
        var q = body.Orientation.ToQ();
        t.SetPositionAndRotation(body.Position.ToV() - Vector3.Transform(rb.centerOfMass, q), q);
        // Read back from the transform rather than computed, so the exact comparison in SyncIn
        // holds until someone else moves it.
        rb.lastLocalPosition = t.localPosition;
        rb.lastLocalRotation = t.localRotation;
    }

    private void SyncStatic(Collider c)
    {
        var t = c.transform;
        // Most static colliders never move: one number says so, without computing the world pose.
        if (t.poseVersion == c.builtPoseVersion)
        {
            return;
        }
        // Stored before the comparisons, so a version change that left the pose as it was is
        // looked into only once.
        c.builtPoseVersion = t.poseVersion;
        // A new scale changes the shapes themselves and goes through ColliderChanged; a new pose
        // only moves the existing body.
        if (t.lossyScale != c.builtScale)
        {
            ColliderChanged(c);
            return;
        }
        var p = t.position;
        var q = t.rotation;
        if (p == c.builtPosition && q == c.builtRotation)
        {
            return;
        }
        var body = c.staticBody!;
        body.Position = p.ToJ();
        body.Orientation = q.ToJ();
        // For a static collider these hold the world pose, while SyncIn compares them with the
        // pose inside the body.
        c.builtPosition = p;
        c.builtRotation = q;
        for (var i = 0; i < c.shapes.Count; i++)
        {
            // The boxes and tree entries follow the move, so the wheel casts later in PreStep can
            // find the collider at its new place.
            c.shapes[i].UpdateWorldBoundingBox(0f);
            m_world.DynamicTree.Update(c.shapes[i]);
        }
    }
}
