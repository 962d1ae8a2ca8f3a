using System.Numerics;
using Jitter2.Dynamics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ContactPair> m_staying = new();

    private static readonly Comparison<ContactPair> s_byColliderKey = static (x, y) => x.colliderKey.CompareTo(y.colliderKey);

    /// <summary>
    /// Queues a stay event for every announced pair still touching after this step, for the sides
    /// that listen (a script overriding <see cref="Script.OnCollisionStay"/>): pairs nobody listens to
    /// cost one look at their objects' components and allocate nothing.
    /// </summary>
    private void QueueStays()
    {
        m_staying.Clear();
        foreach (var pair in m_pairs.Values)
        {
            if (pair.announced && pair.arbiters > 0 && (WantsStay(Target(pair.a)) || WantsStay(Target(pair.b))))
            {
                m_staying.Add(pair);
            }
        }
        if (m_staying.Count == 0)
        {
            return;
        }
        // The dictionary's order is not the same from run to run: queue in the colliders' order.
        m_staying.Sort(s_byColliderKey);
        for (var i = 0; i < m_staying.Count; i++)
        {
            var pair = m_staying[i];
            m_contactBuffer.Clear();
            foreach (var (arbiter, owner) in m_arbiterPairs)
            {
                if (ReferenceEquals(owner, pair))
                {
                    AppendContacts(pair, arbiter, m_contactBuffer, false);
                }
            }
            if (m_contactBuffer.Count == 0)
            {
                continue;
            }
            // Contact points of one pair come from a hash set's walk: sort them so every run reports them alike.
            m_contactBuffer.Sort(static (x, y) => x.point.X != y.point.X ? x.point.X.CompareTo(y.point.X) : x.point.Y != y.point.Y ? x.point.Y.CompareTo(y.point.Y) : x.point.Z.CompareTo(y.point.Z));
            var contactsA = m_contactBuffer.ToArray();
            var contactsB = new ContactPoint[contactsA.Length];
            var centre = Vector3.Zero;
            for (var k = 0; k < contactsA.Length; k++)
            {
                var c = contactsA[k];
                contactsB[k] = new ContactPoint(c.point, -c.normal, c.otherCollider, c.thisCollider, c.separation);
                centre += c.point;
            }
            centre /= contactsA.Length;
            var relative = VelocityAt(BodyOf(pair.a), centre) - VelocityAt(BodyOf(pair.b), centre);
            var targetA = Target(pair.a);
            var targetB = Target(pair.b);
            if (WantsStay(targetA))
            {
                Queue(EventKind.CollisionStay, targetA, new Collision(pair.b, pair.a, contactsA, pair.stepImpulse, relative), null, null, 0f);
            }
            if (WantsStay(targetB))
            {
                Queue(EventKind.CollisionStay, targetB, new Collision(pair.a, pair.b, contactsB, -pair.stepImpulse, -relative), null, null, 0f);
            }
        }
        m_staying.Clear();
    }

    private static SceneObject Target(Collider c) => c.owner?.sceneObject ?? c.sceneObject;

    private static Vector3 VelocityAt(RigidBody? body, Vector3 point) =>
        body is null ? Vector3.Zero : PointVelocity(body, point);

    private static bool WantsStay(SceneObject target)
    {
        var components = target.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Script s && s.enabledCalled && !s.isDestroyed && CallbackKinds.Overrides(s.GetType(), typeof(Script), nameof(Script.OnCollisionStay)))
            {
                return true;
            }
        }
        return false;
    }
}
