using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The contact state of two colliders; Jitter2 reports per shape pair, games want per collider pair.</summary>
    private sealed class ContactPair
    {
        public long key;
        public Collider a = null!;
        public Collider b = null!;
        public int arbiters;
        public bool announced;
        public int steps;
        public int idleSteps;
        public Vector3 impulseOnA;
        public Vector3 relativeVelocity;
        public readonly List<Arbiter> pending = new();
    }

    private readonly Action<Arbiter> m_onBegin;
    private readonly Action<Arbiter> m_onEnd;
    private readonly object m_eventLock = new();
    private readonly Dictionary<long, ContactPair> m_pairs = new();
    private readonly Dictionary<Arbiter, ContactPair?> m_arbiterPairs = new();
    private readonly List<Arbiter> m_begun = new();
    private readonly List<ContactPair> m_unannounced = new();
    private readonly List<ContactPair> m_idle = new();
    private const int ContactGraceSteps = 5;
    private readonly Stack<ContactPair> m_pairPool = new();
    private readonly List<long> m_keyBuffer = new();
    private readonly List<ContactPoint> m_contactBuffer = new();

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
            pair.pending.Remove(arbiter);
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
                else
                {
                    ReleasePair(pair);
                }
            }
        }
    }

    private static long ColliderKey(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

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
                var sign = BodyOf(pair.a) == arbiter.Body1 ? -1f : 1f;
                pair.impulseOnA += sign * SumImpulse(ref arbiter.Handle.Data);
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

    // New shape pairs join their collider pair before the solver runs, so every sub-step's impulse is counted.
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
            var key = ColliderKey(a, b);
            if (!m_pairs.TryGetValue(key, out var pair))
            {
                pair = m_pairPool.Count > 0 ? m_pairPool.Pop() : new ContactPair();
                pair.key = key;
                pair.a = a;
                pair.b = b;
                pair.arbiters = 0;
                pair.announced = false;
                pair.steps = 0;
                pair.impulseOnA = Vector3.Zero;
                pair.relativeVelocity = VelocityBeforeStep(a) - VelocityBeforeStep(b);
                m_pairs.Add(key, pair);
                m_unannounced.Add(pair);
            }
            pair.arbiters++;
            m_arbiterPairs[arbiter] = pair;
            if (!pair.announced)
            {
                pair.pending.Add(arbiter);
            }
        }
        m_begun.Clear();
    }

    // A collider pair is announced at the first step in which it pushes (speculative contacts do not count).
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
            Announce(pair);
            pair.announced = true;
            pair.pending.Clear();
            pair.impulseOnA = Vector3.Zero;
            m_unannounced.RemoveAt(i);
        }
    }

    private const int MaxAnnounceDelay = 4;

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
            var arbiter = pair.pending[k];
            ref var data = ref arbiter.Handle.Data;
            // Contact normals point from Body1 to Body2; ours point from the other side towards a.
            var flip = BodyOf(pair.a) == arbiter.Body1 ? -1f : 1f;
            var mask = data.UsageMask & 0xF;
            if (mask == 0)
            {
                mask = data.UsageMask >> 4;
            }
            AddContact(pair, arbiter, ref data.Contact0, (mask & 1) != 0, flip);
            AddContact(pair, arbiter, ref data.Contact1, (mask & 2) != 0, flip);
            AddContact(pair, arbiter, ref data.Contact2, (mask & 4) != 0, flip);
            AddContact(pair, arbiter, ref data.Contact3, (mask & 8) != 0, flip);
        }
        if (m_contactBuffer.Count == 0)
        {
            return;
        }
        var contactsA = m_contactBuffer.ToArray();
        var contactsB = new ContactPoint[contactsA.Length];
        for (var i = 0; i < contactsA.Length; i++)
        {
            var c = contactsA[i];
            contactsB[i] = new ContactPoint(c.point, -c.normal, pair.b, pair.a, c.separation);
        }
        var relative = pair.relativeVelocity;
        var targetA = pair.a.owner?.sceneObject ?? pair.a.sceneObject;
        var targetB = pair.b.owner?.sceneObject ?? pair.b.sceneObject;
        Queue(EventKind.CollisionBegin, targetA, new Collision(pair.b, pair.a, contactsA, pair.impulseOnA, relative), null, null, 0f);
        Queue(EventKind.CollisionBegin, targetB, new Collision(pair.a, pair.b, contactsB, -pair.impulseOnA, -relative), null, null, 0f);
    }

    private void AddContact(ContactPair pair, Arbiter arbiter, ref ContactData.Contact c, bool valid, float flip)
    {
        if (!valid)
        {
            return;
        }
        var p1 = arbiter.Body1.Position.ToV() + c.RelativePosition1.ToV();
        var p2 = arbiter.Body2.Position.ToV() + c.RelativePosition2.ToV();
        var normal = c.Normal.ToV() * flip;
        m_contactBuffer.Add(new ContactPoint((p1 + p2) * 0.5f, normal, pair.a, pair.b, Vector3.Dot(p1 - p2, normal)));
    }

    private void ReleasePair(ContactPair pair)
    {
        m_pairs.Remove(pair.key);
        m_unannounced.Remove(pair);
        m_idle.Remove(pair);
        pair.pending.Clear();
        pair.a = null!;
        pair.b = null!;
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
        m_keyBuffer2.Clear();
        foreach (var (arbiter, owner) in m_arbiterPairs)
        {
            if (owner == pair)
            {
                m_keyBuffer2.Add(arbiter);
            }
        }
        for (var i = 0; i < m_keyBuffer2.Count; i++)
        {
            m_arbiterPairs.Remove(m_keyBuffer2[i]);
        }
    }

    private readonly List<Arbiter> m_keyBuffer2 = new();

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
