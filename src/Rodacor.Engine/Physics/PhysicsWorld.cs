/*
 * Ties engine components to Jitter2 bodies: a collider gives its shapes to the nearest simulated
 * Rigidbody at or above it, or gets a static body of its own when there is none. Components enter
 * through AddBody and AddCollider, and their work ends in RebuildBody or BuildStatic, which make
 * the shapes and record who owns them. Moving a collider is a fixed sequence: remember the old
 * owner, Detach, Attach, then rebuild the old owner. RebuildBody settles the centre of mass first,
 * since shapes and inertia are expressed relative to it. Wheels, joints and counts of jointed body
 * pairs are kept beside this.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rodacor.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Rodacor.Engine.Physics;

/// <summary>
/// The physics device of a world, over Jitter2. The hosts make it with the world; a world built by
/// hand gets it on first use by any physics component (or explicitly with
/// <see cref="World.AddModule{T}"/>). Each physics step it reads the transforms
/// that game code wrote (teleports), applies forces, wheel and joint drives, advances the
/// simulation single-threaded (deterministic) and writes the poses back; after the step it
/// delivers collision-begin, trigger and joint-break callbacks on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Physics;

    private readonly JWorld m_world;
    private readonly List<Rigidbody> m_bodies = new();
    /// <summary>
    /// Colliders without an owning Rigidbody; each has its own Jitter2 body in staticBody.
    /// </summary>
    private readonly List<Collider> m_statics = new();
    /// <summary>
    /// Trigger colliders, whether they belong to a Rigidbody or are static. Attach adds without
    /// looking for duplicates, so a collider must be detached before it is attached again.
    /// </summary>
    private readonly List<Collider> m_triggers = new();
    private readonly List<WheelCollider> m_wheels = new();
    private readonly List<HingeJoint> m_joints = new();
    /// <summary>
    /// Finds the collider behind a Jitter2 shape id. It must change together with the collider's
    /// shapes list: BuildStatic and RebuildBody fill both, UnregisterShapes empties both.
    /// </summary>
    private readonly Dictionary<ulong, Collider> m_shapeOwners = new();
    private readonly uint[] m_ignore = new uint[32];
    /// <summary>
    /// Number of joints per body pair, under the key from PairKey. An entry is removed when its
    /// count reaches zero, so a key that is present means at least one joint.
    /// </summary>
    private readonly Dictionary<long, int> m_jointPairs = new();
    /// <summary>
    /// Scratch list for the shapes of one collider at a time, reused to avoid allocations. Its
    /// content means nothing between calls.
    /// </summary>
    private readonly List<RigidBodyShape> m_shapeBuffer = new();
    /// <summary>
    /// Once set, AddBody and AddCollider do nothing and a second OnShutdown has no effect.
    /// </summary>
    private bool m_disposed;

    /// <summary>Makes the physics device with the default settings (gravity −9.81 m/s² on y, one sub-step).</summary>
    public PhysicsWorld()
    {
        m_world = new JWorld
        {
            // Gravity is applied by us before each step: Jitter2 applies forces one step late.
            Gravity = JVector.Zero,
            AllowDeactivation = true,
            SubstepCount = 1,
            // The regular solver takes contacts in the order their pairs came out of a hash set
            // seeded per process: the same scene would then give other bits in another process.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        // Must be read before the world's narrow-phase filter is replaced two lines below, or the
        // filter that was in place would be lost.
        m_edgeFilter = m_world.NarrowPhaseFilter ?? new Jitter2.Collision.TriangleEdgeCollisionFilter();
        m_world.BroadPhaseFilter = new BroadFilter(this);
        m_world.NarrowPhaseFilter = new NarrowFilter(this);
        m_world.PreSubStep += OnPreSubStep;
        m_world.PostSubStep += OnPostSubStep;
        // The delegates are kept in fields so that all bodies subscribe the same instances instead
        // of allocating new ones per body.
        m_onBegin = OnBeginCollide;
        m_onEnd = OnEndCollide;
        m_rayPre = RayPreFilter;
        m_sweepPre = SweepPreFilter;
        SetDefaultMatrix();
        WarmUp();
    }

    /// <summary>
    /// Shared by the whole process, not per world: 0 until the first PhysicsWorld is made, then 1.
    /// </summary>
    private static int s_warmedUp;

    /// <summary>Runs the hull rebuild once at load time, so the first dent of a game pays no JIT cost.</summary>
    private static void WarmUp()
    {
        // Exchange returns the previous value, so one caller gets 0 and goes on, even when worlds
        // are made on several threads at once.
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0)
        {
            return;
        }
        var hull = new HullShape();
        // Four points that do not lie in one plane, the fewest that enclose a volume.
        ReadOnlySpan<Vector3> points = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.One];
        hull.SetPoints(points, Matrix4x4.Identity);
        var direction = JVector.UnitY;
        // The result is thrown away; the call is there to have the support query compiled as well.
        hull.SupportMap(direction, out _);
    }

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        // Bodies join the first physics module they find: a second one would step an empty world
        // while its owner waits for collisions that never come.
        if (!ReferenceEquals(world.GetModule<PhysicsWorld>(), this))
        {
            // The rejected module already owns a Jitter2 world, which is released before the
            // exception leaves.
            OnShutdown();
            throw new InvalidOperationException("This world has a physics module already: use PhysicsWorld.For or the host's physics.");
        }
    }

    /// <summary>
    /// The physics device of <paramref name="world"/>. Hosts make it with the world; a world built by
    /// hand gets it here on first use, in its phase's place, taking part from the next hook on.
    /// </summary>
    public static PhysicsWorld For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetModule<PhysicsWorld>() ?? world.AddModule(new PhysicsWorld());
    }

    internal JWorld jitter => m_world;

    /// <summary>Gravity, m/s² (world).</summary>
    public Vector3 gravity
    {
        get => m_gravity;
        set
        {
            m_gravity = value;
            // Sleeping bodies would go on resting under the old gravity, so the dynamic ones are
            // woken. Static and kinematic bodies do not fall and are left alone.
            foreach (var body in m_world.RigidBodies)
            {
                if (body.MotionType == MotionType.Dynamic)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    private Vector3 m_gravity = new(0f, -9.81f, 0f);

    /// <summary>Solver sub-steps per physics step (1 or more); contact impulses are summed over them.</summary>
    public int substeps
    {
        get => m_world.SubstepCount;
        // Zero and negative values become 1, so a step has at least one sub-step.
        set => m_world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per sub-step.</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => m_world.SolverIterations;
        set => m_world.SolverIterations = value;
    }

    /// <summary>
    /// Whether Jitter2 may use its worker threads. Off by default: single-threaded stepping is
    /// deterministic, and Jitter2's thread pool is one per process, so tests must keep it off.
    /// </summary>
    public bool multiThreaded { get; set; }

    /// <summary>Number of simulated rigid bodies (static colliders included).</summary>
    public int bodyCount => m_world.RigidBodies.Count;

    /// <summary>Seconds of the last physics step.</summary>
    public float lastStep { get; private set; } = 0.01f;

    /// <inheritdoc/>
    protected internal override void OnShutdown()
    {
        if (!m_disposed)
        {
            m_disposed = true;
            m_world.Dispose();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnParentChanged(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var colliders = transform.sceneObject.GetComponentsInChildren<Collider>(true);
        foreach (var c in colliders)
        {
            if (c.physics != this)
            {
                continue;
            }
            // A collider moved from under body A to under body B now finds B. Moved out from under
            // both, it finds null and becomes static.
            var nearest = NearestBody(c, null);
            if (nearest != c.owner)
            {
                // Read before Detach, which clears c.owner.
                var old = c.owner;
                Detach(c);
                Attach(c, nearest);
                // Attach rebuilds only the new owner. The old one has lost a collider, so its
                // centre of mass and inertia must be worked out again here.
                if (old is not null)
                {
                    RebuildBody(old);
                }
            }
        }
        foreach (var wheel in transform.sceneObject.GetComponentsInChildren<WheelCollider>(true))
        {
            // The wheel may now hang under another body, so the one it had stored is dropped.
            wheel.body = null;
        }
    }

    // ----- bodies -----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.physics == this || m_disposed)
        {
            return;
        }
        rb.physics = this;
        var body = m_world.CreateRigidBody();
        body.Tag = rb;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.BeginCollide += m_onBegin;
        body.EndCollide += m_onEnd;
        // Must be set before the collider loop below: NearestBody passes over a Rigidbody that has
        // no Jitter2 body yet.
        rb.body = body;
        // A negative value marks the damping as out of date; the drag setters write the same −1.
        rb.dampingStep = -1f;
        // Until a physics step has ended, GetDrawnPose then gives the true pose instead of
        // blending from poses of an earlier stay in the world.
        rb.hasStepPoses = false;
        m_bodies.Add(rb);

        // Colliders below this body now belong to it.
        foreach (var c in rb.GetComponentsInChildren<Collider>(true))
        {
            // Colliders under a nested body stay there: with B below A, a collider below B finds B
            // as its nearest body, so adding A does not take it.
            if (c.physics == this && NearestBody(c, null) == rb && c.owner != rb)
            {
                var old = c.owner;
                Detach(c);
                // Does the work of Attach by hand, without its rebuild, so that the single
                // RebuildBody after the loop covers all the colliders taken over. Detach also took
                // the collider off the trigger list, hence the new entry below.
                rb.colliders.Add(c);
                c.owner = rb;
                if (c.isTrigger)
                {
                    m_triggers.Add(c);
                }
                if (old is not null)
                {
                    RebuildBody(old);
                }
            }
        }
        RebuildBody(rb);
        var v = rb.velocity;
        body.Velocity = v.ToJ();
        // Joints outlive the Jitter2 bodies they connect. The body made here is a new object, so
        // joints that involve rb are marked dirty.
        for (var i = 0; i < m_joints.Count; i++)
        {
            if (m_joints[i].Involves(rb))
            {
                m_joints[i].MarkDirty();
            }
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.physics != this || rb.body is null)
        {
            return;
        }
        var body = rb.body;
        // The Jitter2 joints go while the body still exists. The HingeJoint components stay in
        // m_joints, so AddBody can mark them dirty when rb comes back.
        for (var i = 0; i < m_joints.Count; i++)
        {
            if (m_joints[i].Involves(rb))
            {
                m_joints[i].DropJitterJoint(this, false);
            }
        }
        // A copy, because Detach removes from rb.colliders while this loop runs, and because the
        // list is needed again after the body is gone.
        var colliders = rb.colliders.ToArray();
        foreach (var c in colliders)
        {
            Detach(c);
        }
        rb.colliders.Clear();
        PurgeBodyContacts(body);
        m_world.Remove(body);
        rb.body = null;
        rb.physics = null;
        m_bodies.Remove(rb);
        // Colliders still registered here pass to the next body up the hierarchy. With no such
        // body, they become static where they stand.
        foreach (var c in colliders)
        {
            if (c.physics == this)
            {
                Attach(c, NearestBody(c, rb));
            }
        }
    }

    private static Rigidbody? NearestBody(Collider c, Rigidbody? except)
    {
        // Starts at the collider's own object and walks up to the root. A Rigidbody without a
        // Jitter2 body, such as a disabled one, is passed over, as is the one given in except.
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.sceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb != except && rb.body is not null)
            {
                return rb;
            }
        }
        return null;
    }

    // ----- colliders -----

    internal void AddCollider(Collider c)
    {
        if (c.physics == this || m_disposed)
        {
            return;
        }
        c.physics = this;
        // Zero means no id yet. RemoveCollider leaves the id in place, so a collider keeps it when
        // it is added again.
        if (c.id == 0)
        {
            c.id = NextColliderId();
        }
        Attach(c, NearestBody(c, null));
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.physics != this)
        {
            return;
        }
        var old = c.owner;
        Detach(c);
        c.physics = null;
        // Detach leaves the mass data untouched, so the body is rebuilt from the colliders it has
        // left.
        if (old is not null)
        {
            RebuildBody(old);
        }
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.physics != this)
        {
            return;
        }
        var owner = c.owner;
        // On a Rigidbody the collider stays attached: its place in the trigger list is corrected
        // and the body's shapes are remade. A static collider gets a whole new body instead, and
        // Attach puts it back on the trigger list if needed.
        if (owner is not null)
        {
            if (c.isTrigger && !m_triggers.Contains(c))
            {
                m_triggers.Add(c);
            }
            else if (!c.isTrigger)
            {
                // Overlaps are ended before the collider leaves the list. For a collider that was
                // no trigger before, the removal finds nothing.
                EndTriggerOverlaps(c);
                m_triggers.Remove(c);
            }
            RebuildBody(owner);
        }
        else
        {
            Detach(c);
            Attach(c, null);
        }
    }

    internal void MaterialChanged(Collider c)
    {
        var body = c.owner?.body ?? c.staticBody;
        if (body is not null)
        {
            ApplyMaterial(body, c);
        }
    }

    private static void ApplyMaterial(JBody body, Collider c)
    {
        // Friction and restitution sit on the body, not on the shape, so with several colliders
        // the last one applied decides. In RebuildBody that is the last collider in the list that
        // is not a trigger.
        body.Friction = c.friction;
        body.Restitution = c.bounciness;
    }

    private void Attach(Collider c, Rigidbody? rb)
    {
        if (c.isTrigger)
        {
            m_triggers.Add(c);
        }
        if (rb is not null)
        {
            rb.colliders.Add(c);
            c.owner = rb;
            RebuildBody(rb);
        }
        else
        {
            BuildStatic(c);
        }
    }

    private void Detach(Collider c)
    {
        // Contacts and overlaps are ended first, while the collider still has its shapes and
        // owner. UnregisterShapes comes last because the steps between need c.shapes. c.physics is
        // not changed, so the collider can be attached again.
        PurgeColliderContacts(c);
        EndTriggerOverlaps(c);
        m_triggers.Remove(c);
        if (c.owner is { } rb)
        {
            rb.colliders.Remove(c);
            if (rb.body is not null)
            {
                for (var i = 0; i < c.shapes.Count; i++)
                {
                    // Preserve keeps Jitter2 from computing mass itself; UpdateMass is the place
                    // that sets it.
                    rb.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                }
            }
            c.owner = null;
        }
        else if (c.staticBody is not null)
        {
            PurgeBodyContacts(c.staticBody);
            m_world.Remove(c.staticBody);
            c.staticBody = null;
            m_statics.Remove(c);
        }
        UnregisterShapes(c);
    }

    private void UnregisterShapes(Collider c)
    {
        for (var i = 0; i < c.shapes.Count; i++)
        {
            m_shapeOwners.Remove(c.shapes[i].ShapeId);
        }
        c.shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        var body = m_world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.position.ToJ();
        body.Orientation = t.rotation.ToJ();
        ApplyMaterial(body, c);
        body.BeginCollide += m_onBegin;
        body.EndCollide += m_onEnd;
        var scale = t.lossyScale;
        m_shapeBuffer.Clear();
        // A Jitter2 body has a position and a rotation but no scale, so the scale is built into
        // the shapes. Their offset is zero because the body stands at the collider's own pose.
        c.AppendShapes(m_shapeBuffer, Matrix4x4.CreateScale(scale), Vector3.Zero, Quaternion.Identity, scale, false);
        c.staticBody = body;
        c.builtPosition = t.position;
        c.builtRotation = t.rotation;
        c.builtScale = scale;
        c.builtPoseVersion = t.poseVersion;
        for (var i = 0; i < m_shapeBuffer.Count; i++)
        {
            var shape = m_shapeBuffer[i];
            c.shapes.Add(shape);
            m_shapeOwners[shape.ShapeId] = c;
        }
        // A collider that yields no shapes keeps its empty body, so Detach finds it and removes it
        // in the usual way.
        if (m_shapeBuffer.Count > 0)
        {
            body.AddShapes(m_shapeBuffer, MassInertiaUpdateMode.Preserve);
        }
        m_shapeBuffer.Clear();
        m_statics.Add(c);
    }

    /// <summary>Rebuilds the shapes, centre of mass and inertia of a body from its colliders.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null || rb.physics != this)
        {
            return;
        }
        // Strips the old shapes from all colliders before new ones are made. Contacts are purged
        // first, while the shape ids still lead to their collider. A collider no longer in this
        // list is not covered: Detach must have removed its shapes.
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            PurgeColliderContacts(c);
            for (var k = 0; k < c.shapes.Count; k++)
            {
                body.RemoveShape(c.shapes[k], MassInertiaUpdateMode.Preserve);
            }
            UnregisterShapes(c);
        }

        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        var invQ = Quaternion.Inverse(q);
        if (!rb.centerOfMassSet)
        {
            rb.SetAutomaticCenterOfMass(ComputeCenterOfMass(rb, p, invQ));
        }
        // Jitter2 puts a body's origin at its centre of mass, not at the object's position. With
        // an unrotated object at (0, 1, 0) and a centre of mass of (0, 0.5, 0), the body stands at
        // (0, 1.5, 0), and a collider at the object's position gets the offset (0, −0.5, 0).
        var comWorld = p + Vector3.Transform(rb.centerOfMass, q);
        // Holds rotation and translation only, so the collider's scale remains in toBody. The
        // products read left to right: collider to world, then world to body.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(comWorld), out var worldToBody);

        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            var ct = c.transform;
            var toBody = ct.localToWorldMatrix * worldToBody;
            var rotation = invQ * ct.rotation;
            m_shapeBuffer.Clear();
            c.AppendShapes(m_shapeBuffer, toBody, Vector3.Transform(ct.position - comWorld, invQ), rotation, ct.lossyScale, true);
            PoseInBody(ct, t, out c.builtPosition, out c.builtRotation, out c.builtLocalScale);
            c.builtScale = ct.lossyScale;
            for (var k = 0; k < m_shapeBuffer.Count; k++)
            {
                var shape = m_shapeBuffer[k];
                c.shapes.Add(shape);
                m_shapeOwners[shape.ShapeId] = c;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            if (!c.isTrigger)
            {
                ApplyMaterial(body, c);
            }
        }
        m_shapeBuffer.Clear();
        rb.ccdExtent = SmallestExtent(rb);
        body.Position = comWorld.ToJ();
        body.Orientation = q.ToJ();
        rb.lastLocalPosition = t.localPosition;
        rb.lastLocalRotation = t.localRotation;
        // Runs after the centre of mass is settled, because the inertia is taken about it.
        UpdateMass(rb);
        body.SetActivationState(true);
    }

    private static float SmallestExtent(Rigidbody rb)
    {
        // Thinnest side of any collider that is not a trigger: boxes of 2×0.5×4 and 1×1×1 give
        // 0.5. The infinity survives only when there is no such collider, and the result is then
        // 1; otherwise it is at least 0.01.
        var smallest = float.PositiveInfinity;
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.isTrigger)
            {
                continue;
            }
            c.GetMassBox(c.transform.lossyScale, out _, out var size);
            smallest = MathF.Min(smallest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        return float.IsFinite(smallest) ? MathF.Max(smallest, 0.01f) : 1f;
    }

    private static Vector3 ComputeCenterOfMass(Rigidbody rb, Vector3 p, Quaternion invQ)
    {
        // Average of the box centres weighted by volume, in the object's axes: 1 m³ at x = 0 and 3
        // m³ at x = 2 give x = 6 / 4 = 1.5.
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.isTrigger)
            {
                continue;
            }
            var ct = c.transform;
            c.GetMassBox(ct.lossyScale, out var center, out var size);
            // The lower bound gives a flat box, whose volume is zero, some weight and keeps the
            // division below away from zero.
            var volume = MathF.Max(1e-9f, size.X * size.Y * size.Z);
            var local = Vector3.Transform(ct.position + Vector3.Transform(center, ct.rotation) - p, invQ);
            sum += local * volume;
            total += volume;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    /// <summary>Sets mass and inertia: each collider counts as a box of its size, weighted by volume.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null)
        {
            return;
        }
        var t = rb.transform;
        var invQ = Quaternion.Inverse(t.rotation);
        var p = t.position;
        var mass = rb.mass;
        // Summed with the same lower bound per box as the shares below, so that the shares add up
        // to the body's mass.
        var total = 0f;
        for (var i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (!c.isTrigger)
            {
                c.GetMassBox(c.transform.lossyScale, out _, out var size);
                total += MathF.Max(1e-9f, size.X * size.Y * size.Z);
            }
        }
        float i11 = 0f, i12 = 0f, i13 = 0f, i22 = 0f, i23 = 0f, i33 = 0f;
        if (total <= 0f)
        {
            // No colliders: a solid 1 m cube.
            i11 = i22 = i33 = mass / 6f;
        }
        else
        {
            for (var i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (c.isTrigger)
                {
                    continue;
                }
                var ct = c.transform;
                c.GetMassBox(ct.lossyScale, out var center, out var size);
                // Share of the mass by volume: with 1200 kg, boxes of 1 and 3 m³ get 300 and 900
                // kg.
                var m = mass * MathF.Max(1e-9f, size.X * size.Y * size.Z) / total;
                var rotation = invQ * ct.rotation;
                // From the body's centre of mass to the box's centre, in the object's axes.
                var d = Vector3.Transform(ct.position + Vector3.Transform(center, ct.rotation) - p, invQ) - rb.centerOfMass;
                // Inertia of a solid box about its own axes: 12 kg with sides 1, 2 and 3 gives 13,
                // 10 and 5.
                var diag = new Vector3(
                    m / 12f * ((size.Y * size.Y) + (size.Z * size.Z)),
                    m / 12f * ((size.X * size.X) + (size.Z * size.Z)),
                    m / 12f * ((size.X * size.X) + (size.Y * size.Y)));
                // Rotated box inertia: sum of d_k e_k e_kᵀ over the box's axes, then the parallel-axis term.
                for (var k = 0; k < 3; k++)
                {
                    var e = Vector3.Transform(k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);
                    var dk = k == 0 ? diag.X : k == 1 ? diag.Y : diag.Z;
                    i11 += dk * e.X * e.X;
                    i12 += dk * e.X * e.Y;
                    i13 += dk * e.X * e.Z;
                    i22 += dk * e.Y * e.Y;
                    i23 += dk * e.Y * e.Z;
                    i33 += dk * e.Z * e.Z;
                }
                // Moves the inertia from the box's centre to the body's centre of mass. For 2 kg
                // at d = (3, 0, 0), i11 gains nothing, while i22 and i33 gain 18 each.
                var dd = d.LengthSquared();
                i11 += m * (dd - (d.X * d.X));
                i22 += m * (dd - (d.Y * d.Y));
                i33 += m * (dd - (d.Z * d.Z));
                i12 -= m * d.X * d.Y;
                i13 -= m * d.X * d.Z;
                i23 -= m * d.Y * d.Z;
            }
            // Keeps the diagonal above zero for very small or thin colliders, whose inertia would
            // otherwise come close to being impossible to invert. A 1000 kg body gets at least 0.1
            // per axis.
            var floor = mass * 1e-4f;
            i11 = MathF.Max(i11, floor);
            i22 = MathF.Max(i22, floor);
            i33 = MathF.Max(i33, floor);
        }
        var inertia = new JSymmetricMatrix(i11, i12, i13, i22, i23, i33);
        body.SetMassInertia(inertia, mass, false);
    }

    /// <summary>Rewrites a convex mesh collider's hull points from its mesh, keeping the shape object (and its contacts).</summary>
    internal void RefreshHull(MeshCollider c)
    {
        // The matrix must match the frame the shapes were built in: RebuildBody's for a collider
        // on a Rigidbody, BuildStatic's for a static one. A collider attached to neither is left
        // as it is.
        var rb = c.owner;
        Matrix4x4 toBody;
        JBody? body;
        if (rb?.body is { } b)
        {
            body = b;
            var q = rb.transform.rotation;
            var comWorld = rb.transform.position + Vector3.Transform(rb.centerOfMass, q);
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(comWorld), out var worldToBody);
            toBody = c.transform.localToWorldMatrix * worldToBody;
        }
        else if (c.staticBody is { } s)
        {
            body = s;
            // Takes the scale the static body was built with, not the transform's present one, so
            // the new points fit the existing body.
            toBody = Matrix4x4.CreateScale(c.builtScale);
        }
        else
        {
            return;
        }
        c.WriteHull(toBody);
        for (var i = 0; i < c.shapes.Count; i++)
        {
            // The points changed inside the same shape object, so its bounding box is stale. It is
            // renewed first, because the tree update places the shape by that box.
            c.shapes[i].UpdateWorldBoundingBox(0f);
            m_world.DynamicTree.Update(c.shapes[i]);
        }
        body.SetActivationState(true);
    }

    // ----- wheels and joints -----

    internal void AddWheel(WheelCollider wheel)
    {
        // Adding the same wheel again has no effect, so it is not listed twice.
        if (!m_wheels.Contains(wheel))
        {
            m_wheels.Add(wheel);
        }
    }

    internal void RemoveWheel(WheelCollider wheel) => m_wheels.Remove(wheel);

    internal void AddJoint(HingeJoint joint)
    {
        if (!m_joints.Contains(joint))
        {
            m_joints.Add(joint);
        }
    }

    internal void RemoveJoint(HingeJoint joint)
    {
        joint.DropJitterJoint(this, true);
        m_joints.Remove(joint);
    }

    /// <summary>
    /// The smaller id goes into the upper 32 bits, so the order of the two does not matter: (2, 5)
    /// and (5, 2) both give 2·2³² + 5. Keys are distinct as long as the ids fit in 32 bits.
    /// </summary>
    internal static long PairKey(ulong a, ulong b) => a < b ? (long)((a << 32) ^ b) : (long)((b << 32) ^ a);

    internal void AddJointPair(JBody a, JBody b)
    {
        var key = PairKey(a.RigidBodyId, b.RigidBodyId);
        // A missing key counts as 0. Two joints between the same bodies give 2, so removing one of
        // them leaves the pair listed.
        m_jointPairs[key] = m_jointPairs.GetValueOrDefault(key) + 1;
    }

    internal void RemoveJointPair(JBody a, JBody b)
    {
        var key = PairKey(a.RigidBodyId, b.RigidBodyId);
        // An unknown pair gives −1 and ends in a Remove that finds nothing.
        var n = m_jointPairs.GetValueOrDefault(key) - 1;
        if (n <= 0)
        {
            m_jointPairs.Remove(key);
        }
        else
        {
            m_jointPairs[key] = n;
        }
    }
}
