using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The contact state of two bodies (a rigid body and another body or a static collider). Jitter2
    /// reports per shape pair; a game wants one begin per hit, carrying the whole impact, also when a
    /// compound body meets the other side with several of its colliders at once.
    /// </summary>
    private sealed class ContactPair
    {
        public (ulong, ulong) key;
        public JBody bodyA = null!;

        // The representative colliders: of the pair's shape pairs, the one with the lowest collider ids.
        public Collider a = null!;
        public Collider b = null!;
        public long colliderKey;
        public int arbiters;
        public bool announced;
        public int steps;
        public int idleSteps;
        public Vector3 impulseOnA;

        // What the solver reports for this step. Only its size is used: the share of a body's change
        // of momentum this pair gets (Jitter2 keeps a speculative contact's impulse after its solve
        // and reports it again in the next steps, so its sums overstate a fast impact).
        public Vector3 stepImpulse;
        public Vector3 relativeVelocity;

        // The shape pairs not announced yet, in the order of their shape ids (not of Jitter2's events,
        // whose order follows a hash set's), so contacts always come out in the same order.
        public readonly List<Arbiter> pending = new();

        // Contacts of shape pairs that ended before the pair was announced: a speculative contact that
        // took the impact can end in the same step, and its impulse and points must not go with it.
        public readonly List<ContactPoint> endedContacts = new();

        public void Reset()
        {
            a = null!;
            b = null!;
            bodyA = null!;
            arbiters = 0;
            announced = false;
            steps = 0;
            idleSteps = 0;
            impulseOnA = Vector3.Zero;
            stepImpulse = Vector3.Zero;
            relativeVelocity = Vector3.Zero;
            pending.Clear();
            endedContacts.Clear();
        }
    }

    private readonly Action<Arbiter> m_onBegin;
    private readonly Action<Arbiter> m_onEnd;
    private readonly object m_eventLock = new();
    private readonly Dictionary<(ulong, ulong), ContactPair> m_pairs = new();
    private readonly Dictionary<Arbiter, ContactPair?> m_arbiterPairs = new();
    private readonly List<Arbiter> m_begun = new();
    private readonly List<ContactPair> m_unannounced = new();
    private readonly List<ContactPair> m_idle = new();
    private readonly List<ContactPair> m_announcing = new();
    private const int ContactGraceSteps = 5;
    private readonly Stack<ContactPair> m_pairPool = new();
    private readonly List<(ulong, ulong)> m_keyBuffer = new();
    private readonly List<ContactPoint> m_contactBuffer = new();
    private int m_nextColliderId;

    /// <summary>A collider's id, given when it joins this world, so that the same scene numbers its colliders alike in every run.</summary>
    internal int NextColliderId() => ++m_nextColliderId;

    // Begin and end events fire inside Jitter2's step, possibly on its workers: only record them here.
    private void OnBeginCollide(Arbiter arbiter)
    {
        lock (m_eventLock)
        {
            if (!m_arbiterPairs.ContainsKey(arbiter))
            {
                m_arbiterPairs.Add(arbiter, null);
                m_begun.Add(arbiter);
            }
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        lock (m_eventLock)
        {
            if (!m_arbiterPairs.Remove(arbiter, out var pair))
            {
                return;
            }
            m_begun.Remove(arbiter);
            if (pair is null)
            {
                return;
            }
            if (!pair.announced && pair.pending.Remove(arbiter) && Pushed(pair))
            {
                // The data is still valid inside the end event: keep where this shape pair touched.
                AppendContacts(pair, arbiter, pair.endedContacts, true);
            }
            if (--pair.arbiters <= 0)
            {
                pair.arbiters = 0;
                if (pair.announced)
                {
                    // Resting contacts flicker (a box settling, a wheel on a kerb): keep the pair a few
                    // steps, so only a real new contact begins again.
                    pair.idleSteps = 0;
                    m_idle.Add(pair);
                }
                else if (!Pushed(pair))
                {
                    ReleasePair(pair);
                }
                // Otherwise the pair pushed and lost its contacts before it was announced (the impact
                // of a fast body is taken by a speculative contact that then ends): it is announced
                // after this step with what it took.
            }
        }
    }

    private static long ColliderKey(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static (ulong, ulong) BodyKey(JBody a, JBody b) => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private bool TryOwners(Arbiter arbiter, out Collider a, out Collider b)
    {
        ref var data = ref arbiter.Handle.Data;
        if (m_shapeOwners.TryGetValue(data.Key.Key1, out a!) && m_shapeOwners.TryGetValue(data.Key.Key2, out b!))
        {
            // Orient so that a sits on Body1.
            if (BodyOf(a) != arbiter.Body1)
            {
                (a, b) = (b, a);
            }
            return true;
        }
        a = null!;
        b = null!;
        return false;
    }

    private static JBody? BodyOf(Collider c) => c.owner?.body ?? c.staticBody;

    // Sums the impulses of contacts that have not been announced yet, over every sub-step.
    private void OnPostSubStep(TimeStep timeStep)
    {
        for (var i = 0; i < m_unannounced.Count; i++)
        {
            var pair = m_unannounced[i];
            for (var k = 0; k < pair.pending.Count; k++)
            {
                var arbiter = pair.pending[k];
                // Jitter2 pushes Body1 along −normal: the impulse on a is minus the sum when a is Body1.
                // A speculative contact's first solve keeps what it took before the sub-steps, so the
                // sum holds that too.
                var sign = pair.bodyA == arbiter.Body1 ? -1f : 1f;
                pair.stepImpulse += sign * SumImpulse(ref arbiter.Handle.Data);
            }
        }
    }

    private static Vector3 SumImpulse(ref ContactData data)
    {
        var sum = Vector3.Zero;
        // Bits 4–7 mark contacts used by the last solve, but a contact's first step leaves them clear.
        var used = (data.UsageMask | (data.UsageMask >> 4)) & 0xF;
        if ((used & 1) != 0)
        {
            sum += ImpulseOf(ref data.Contact0);
        }
        if ((used & 2) != 0)
        {
            sum += ImpulseOf(ref data.Contact1);
        }
        if ((used & 4) != 0)
        {
            sum += ImpulseOf(ref data.Contact2);
        }
        if ((used & 8) != 0)
        {
            sum += ImpulseOf(ref data.Contact3);
        }
        return sum;
    }

    private static Vector3 ImpulseOf(ref ContactData.Contact c) =>
        (c.Normal.ToV() * c.Impulse) + (c.Tangent1.ToV() * c.TangentImpulse1) + (c.Tangent2.ToV() * c.TangentImpulse2);

    // New shape pairs join their body pair before the solver runs, so every sub-step's impulse is counted.
    private void OnPreSubStep(TimeStep timeStep) => AssignBegun();

    private static Vector3 VelocityBeforeStep(Collider c) => c.owner?.velocityBeforeStep ?? Vector3.Zero;

    private void AssignBegun()
    {
        for (var i = 0; i < m_begun.Count; i++)
        {
            var arbiter = m_begun[i];
            if (!TryOwners(arbiter, out var a, out var b))
            {
                continue;
            }
            var key = BodyKey(arbiter.Body1, arbiter.Body2);
            if (!m_pairs.TryGetValue(key, out var pair))
            {
                pair = m_pairPool.Count > 0 ? m_pairPool.Pop() : new ContactPair();
                pair.Reset();
                pair.key = key;
                pair.bodyA = arbiter.Body1;
                pair.a = a;
                pair.b = b;
                pair.colliderKey = ColliderKey(a, b);
                pair.relativeVelocity = VelocityBeforeStep(a) - VelocityBeforeStep(b);
                m_pairs.Add(key, pair);
                m_unannounced.Add(pair);
            }
            else
            {
                if (arbiter.Body1 != pair.bodyA)
                {
                    (a, b) = (b, a);
                }
                var colliderKey = ColliderKey(a, b);
                if (colliderKey < pair.colliderKey)
                {
                    pair.a = a;
                    pair.b = b;
                    pair.colliderKey = colliderKey;
                }
            }
            pair.arbiters++;
            m_arbiterPairs[arbiter] = pair;
            if (!pair.announced)
            {
                InsertByShapes(pair.pending, arbiter);
            }
        }
        m_begun.Clear();
    }

    private static void InsertByShapes(List<Arbiter> list, Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var at = list.Count;
        while (at > 0 && Before(key, list[at - 1].Handle.Data.Key))
        {
            at--;
        }
        list.Insert(at, arbiter);
    }

    private static bool Before(ArbiterKey x, ArbiterKey y) => x.Key1 != y.Key1 ? x.Key1 < y.Key1 : x.Key2 < y.Key2;

    // A body pair is announced at the first step in which it pushes (speculative contacts that only
    // wait do not count), once the bodies stop closing in.
    private void ProcessContacts()
    {
        AssignBegun();
        for (var i = m_idle.Count - 1; i >= 0; i--)
        {
            var pair = m_idle[i];
            if (pair.arbiters > 0)
            {
                m_idle.RemoveAt(i);
            }
            else if (++pair.idleSteps > ContactGraceSteps)
            {
                m_idle.RemoveAt(i);
                ReleasePair(pair);
            }
        }

        TakeMomentum();
        m_announcing.Clear();
        for (var i = m_unannounced.Count - 1; i >= 0; i--)
        {
            var pair = m_unannounced[i];
            if (pair.impulseOnA.LengthSquared() <= 0f)
            {
                // Not pushing yet: the approach velocity is the one before the next step.
                pair.relativeVelocity = VelocityBeforeStep(pair.a) - VelocityBeforeStep(pair.b);
                continue;
            }
            // A speculative contact slows the bodies in the step before they touch; the impact itself
            // follows. Wait until the bodies no longer approach, so the impulse is the whole impact's.
            if (++pair.steps < MaxAnnounceDelay && Approaching(pair))
            {
                continue;
            }
            m_unannounced.RemoveAt(i);
            m_announcing.Add(pair);
        }
        // Jitter2 raises its begin events in the order of a hash set, which differs between runs:
        // announce in the order of the colliders' ids, given in the order they joined this world.
        m_announcing.Sort(static (x, y) => x.colliderKey.CompareTo(y.colliderKey));
        for (var i = 0; i < m_announcing.Count; i++)
        {
            var pair = m_announcing[i];
            Announce(pair);
            pair.announced = true;
            pair.pending.Clear();
            pair.endedContacts.Clear();
            pair.impulseOnA = Vector3.Zero;
            if (pair.arbiters == 0)
            {
                // Its contacts ended before it was announced: it lingers as a resting pair would.
                pair.idleSteps = 0;
                m_idle.Add(pair);
            }
        }
        m_announcing.Clear();
        QueueStays();
    }

    private const int MaxAnnounceDelay = 4;

    private static bool Pushed(ContactPair pair) => pair.impulseOnA.LengthSquared() > 0f || pair.stepImpulse.LengthSquared() > 0f;

    /// <summary>
    /// Gives every pushing pair not announced yet its share of the momentum its body lost or gained in
    /// the step: the change of the body's velocity over the step is what the contacts did to it
    /// (gravity, forces and wheels act before the solver and are not in it).
    /// </summary>
    private void TakeMomentum()
    {
        for (var i = 0; i < m_unannounced.Count; i++)
        {
            var pair = m_unannounced[i];
            if (pair.stepImpulse.LengthSquared() <= 0f)
            {
                continue;
            }
            var onA = MeasuredSide(pair, out var side);
            if (side is null)
            {
                // Two bodies the solver does not move (kinematic against static): keep its figure.
                pair.impulseOnA += pair.stepImpulse;
                continue;
            }
            var body = side.body!;
            var change = side.mass * (body.Velocity.ToV() - side.velocityBeforeStep);
            var total = 0f;
            for (var k = 0; k < m_unannounced.Count; k++)
            {
                var other = m_unannounced[k];
                if (other.stepImpulse.LengthSquared() > 0f && (BodyOf(other.a) == body || BodyOf(other.b) == body))
                {
                    total += other.stepImpulse.Length();
                }
            }
            var share = total > 0f ? pair.stepImpulse.Length() / total : 1f;
            pair.impulseOnA += (onA ? share : -share) * change;
        }
        for (var i = 0; i < m_unannounced.Count; i++)
        {
            m_unannounced[i].stepImpulse = Vector3.Zero;
        }
    }

    /// <summary>The dynamic side whose change of momentum measures the pair (of two, the one with fewer contacts); whether it is side a.</summary>
    private static bool MeasuredSide(ContactPair pair, out Rigidbody? side)
    {
        var a = pair.a.owner;
        var b = pair.b.owner;
        var aMoves = a?.body is { MotionType: MotionType.Dynamic };
        var bMoves = b?.body is { MotionType: MotionType.Dynamic };
        if (aMoves && (!bMoves || a!.body!.Contacts.Count <= b!.body!.Contacts.Count))
        {
            side = a;
            return true;
        }
        side = bMoves ? b : null;
        return false;
    }

    private bool Approaching(ContactPair pair)
    {
        // The impulse on a pushes a away from b, so a still closes in while it moves against it.
        var push = Vector3.Normalize(pair.impulseOnA);
        var bodyA = BodyOf(pair.a);
        var bodyB = BodyOf(pair.b);
        if (bodyA is null || bodyB is null)
        {
            return false;
        }
        if (pair.pending.Count == 0)
        {
            // Its contacts ended (a speculative contact that stopped a fast body short of the other):
            // the bodies themselves tell whether the impact goes on.
            return Vector3.Dot(bodyA.Velocity.ToV() - bodyB.Velocity.ToV(), push) < -0.05f;
        }
        for (var k = 0; k < pair.pending.Count; k++)
        {
            var arbiter = pair.pending[k];
            ref var data = ref arbiter.Handle.Data;
            var mask = (data.UsageMask | (data.UsageMask >> 4)) & 0xF;
            var point = arbiter.Body1.Position.ToV() + ((mask & 1) != 0 ? data.Contact0.RelativePosition1 : (mask & 2) != 0 ? data.Contact1.RelativePosition1
                : (mask & 4) != 0 ? data.Contact2.RelativePosition1 : data.Contact3.RelativePosition1).ToV();
            var va = PointVelocity(bodyA, point);
            var vb = PointVelocity(bodyB, point);
            if (Vector3.Dot(va - vb, push) < -0.05f)
            {
                return true;
            }
        }
        return false;
    }

    private static Vector3 PointVelocity(JBody body, Vector3 point) =>
        body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - body.Position.ToV());

    private void Announce(ContactPair pair)
    {
        m_contactBuffer.Clear();
        for (var k = 0; k < pair.pending.Count; k++)
        {
            AppendContacts(pair, pair.pending[k], m_contactBuffer, false);
        }
        m_contactBuffer.AddRange(pair.endedContacts);
        if (m_contactBuffer.Count == 0)
        {
            return;
        }
        var contactsA = m_contactBuffer.ToArray();
        var contactsB = new ContactPoint[contactsA.Length];
        for (var i = 0; i < contactsA.Length; i++)
        {
            var c = contactsA[i];
            contactsB[i] = new ContactPoint(c.point, -c.normal, c.otherCollider, c.thisCollider, c.separation);
        }
        var relative = pair.relativeVelocity;
        var targetA = pair.a.owner?.sceneObject ?? pair.a.sceneObject;
        var targetB = pair.b.owner?.sceneObject ?? pair.b.sceneObject;
        Queue(EventKind.CollisionBegin, targetA, new Collision(pair.b, pair.a, contactsA, pair.impulseOnA, relative), null, null, 0f);
        Queue(EventKind.CollisionBegin, targetB, new Collision(pair.a, pair.b, contactsB, -pair.impulseOnA, -relative), null, null, 0f);
    }

    /// <summary>Adds the contacts of one shape pair, seen from the pair's side a; <paramref name="ending"/>: the pair's contacts are no longer current.</summary>
    private void AppendContacts(ContactPair pair, Arbiter arbiter, List<ContactPoint> into, bool ending)
    {
        if (!TryOwners(arbiter, out var a, out var b))
        {
            return;
        }
        ref var data = ref arbiter.Handle.Data;
        // Contact normals point from Body1 to Body2; ours point from the other side towards a.
        var flip = pair.bodyA == arbiter.Body1 ? -1f : 1f;
        if (pair.bodyA != arbiter.Body1)
        {
            (a, b) = (b, a);
        }
        var mask = data.UsageMask & 0xF;
        if (mask == 0 || ending)
        {
            mask |= data.UsageMask >> 4;
        }
        AddContact(arbiter, ref data.Contact0, (mask & 1) != 0, flip, a, b, into);
        AddContact(arbiter, ref data.Contact1, (mask & 2) != 0, flip, a, b, into);
        AddContact(arbiter, ref data.Contact2, (mask & 4) != 0, flip, a, b, into);
        AddContact(arbiter, ref data.Contact3, (mask & 8) != 0, flip, a, b, into);
    }

    private static void AddContact(Arbiter arbiter, ref ContactData.Contact c, bool valid, float flip, Collider a, Collider b, List<ContactPoint> into)
    {
        if (!valid)
        {
            return;
        }
        var p1 = arbiter.Body1.Position.ToV() + c.RelativePosition1.ToV();
        var p2 = arbiter.Body2.Position.ToV() + c.RelativePosition2.ToV();
        var normal = c.Normal.ToV() * flip;
        into.Add(new ContactPoint((p1 + p2) * 0.5f, normal, a, b, Vector3.Dot(p1 - p2, normal)));
    }

    private void ReleasePair(ContactPair pair)
    {
        m_pairs.Remove(pair.key);
        m_unannounced.Remove(pair);
        m_idle.Remove(pair);
        pair.Reset();
        m_pairPool.Push(pair);
    }

    /// <summary>Forgets the contacts of a collider whose shapes are going away (Jitter2 drops them without an end event).</summary>
    private void PurgeColliderContacts(Collider c)
    {
        m_keyBuffer.Clear();
        foreach (var (key, pair) in m_pairs)
        {
            if (pair.a == (object)c || pair.b == (object)c)
            {
                m_keyBuffer.Add(key);
            }
        }
        for (var i = 0; i < m_keyBuffer.Count; i++)
        {
            var pair = m_pairs[m_keyBuffer[i]];
            RemoveArbitersOf(pair);
            ReleasePair(pair);
        }
        for (var i = m_begun.Count - 1; i >= 0; i--)
        {
            ref var data = ref m_begun[i].Handle.Data;
            if (ShapeOf(c, data.Key.Key1) || ShapeOf(c, data.Key.Key2))
            {
                m_arbiterPairs.Remove(m_begun[i]);
                m_begun.RemoveAt(i);
            }
        }
        // Shape pairs of this collider inside pairs represented by another collider of the same body.
        m_arbiterBuffer.Clear();
        foreach (var (arbiter, owner) in m_arbiterPairs)
        {
            if (owner is not null)
            {
                ref var data = ref arbiter.Handle.Data;
                if (ShapeOf(c, data.Key.Key1) || ShapeOf(c, data.Key.Key2))
                {
                    m_arbiterBuffer.Add(arbiter);
                }
            }
        }
        for (var i = 0; i < m_arbiterBuffer.Count; i++)
        {
            var arbiter = m_arbiterBuffer[i];
            var pair = m_arbiterPairs[arbiter]!;
            m_arbiterPairs.Remove(arbiter);
            pair.pending.Remove(arbiter);
            if (--pair.arbiters <= 0)
            {
                pair.arbiters = 0;
                if (pair.announced)
                {
                    pair.idleSteps = 0;
                    if (!m_idle.Contains(pair))
                    {
                        m_idle.Add(pair);
                    }
                }
                else if (!Pushed(pair))
                {
                    ReleasePair(pair);
                }
            }
        }
        m_arbiterBuffer.Clear();
    }

    private static bool ShapeOf(Collider c, ulong shapeId)
    {
        for (var i = 0; i < c.shapes.Count; i++)
        {
            if (c.shapes[i].ShapeId == shapeId)
            {
                return true;
            }
        }
        return false;
    }

    private void RemoveArbitersOf(ContactPair pair)
    {
        m_arbiterBuffer.Clear();
        foreach (var (arbiter, owner) in m_arbiterPairs)
        {
            if (owner == pair)
            {
                m_arbiterBuffer.Add(arbiter);
            }
        }
        for (var i = 0; i < m_arbiterBuffer.Count; i++)
        {
            m_arbiterPairs.Remove(m_arbiterBuffer[i]);
        }
        m_arbiterBuffer.Clear();
    }

    private readonly List<Arbiter> m_arbiterBuffer = new();

    private void PurgeBodyContacts(JBody body)
    {
        for (var i = m_begun.Count - 1; i >= 0; i--)
        {
            if (m_begun[i].Body1 == body || m_begun[i].Body2 == body)
            {
                m_arbiterPairs.Remove(m_begun[i]);
                m_begun.RemoveAt(i);
            }
        }
    }
}
