using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly INarrowPhaseFilter m_edgeFilter;

    // Every layer touches every other until content says otherwise (see PhysicsLayerSettings).
    private void SetDefaultMatrix() => Array.Clear(m_ignore);

    /// <summary>Makes every pair of layers collide again (as a new world starts); takes effect from the next step.</summary>
    public void ResetLayerCollisions()
    {
        SetDefaultMatrix();
        WakeDynamicBodies();
    }

    /// <summary>Whether contacts between layers <paramref name="a"/> and <paramref name="b"/> are ignored.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return IgnoresLayers(a, b);
    }

    /// <summary>Switches contacts between two layers off (or on again); takes effect from the next step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        SetIgnore(a, b, ignore);
        WakeDynamicBodies();
    }

    // Sleeping bodies would not notice that they may now touch.
    private void WakeDynamicBodies()
    {
        foreach (var body in m_world.RigidBodies)
        {
            if (body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
            {
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)~m_ignore[layer];
    }

    private void SetIgnore(int a, int b, bool ignore)
    {
        if (ignore)
        {
            m_ignore[a] |= 1u << b;
            m_ignore[b] |= 1u << a;
        }
        else
        {
            m_ignore[a] &= ~(1u << b);
            m_ignore[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer) => LayerNames.CheckLayer(layer);

    internal bool IgnoresLayers(int a, int b) => (uint)a < 32 && (uint)b < 32 && (m_ignore[a] & (1u << b)) != 0;

    /// <summary>Whether two shapes may touch: not a trigger, layers collide, bodies not joined. Runs on Jitter2's threads: reads only.</summary>
    private bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }
        if (!m_shapeOwners.TryGetValue(sa.ShapeId, out var a) || !m_shapeOwners.TryGetValue(sb.ShapeId, out var b))
        {
            return true;
        }
        if (a.isTrigger || b.isTrigger || IgnoresLayers(a.sceneObject.layer, b.sceneObject.layer))
        {
            return false;
        }
        if (m_jointPairs.Count > 0 && sa.RigidBody is { } ba && sb.RigidBody is { } bb && m_jointPairs.ContainsKey(PairKey(ba.RigidBodyId, bb.RigidBodyId)))
        {
            return false;
        }
        return true;
    }

    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.MayTouch(proxyA, proxyB);
    }

    // Checked again per contact, as the layer matrix and joints can change while shapes overlap; Jitter2's
    // internal-edge filter then smooths contacts on triangle meshes.
    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            owner.MayTouch(shapeA, shapeB) && owner.m_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
