using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre m_rayPre;
    private readonly DynamicTree.SweepCastFilterPre m_sweepPre;
    private int m_queryMask;
    private JBody? m_queryIgnore;
    private readonly List<IDynamicTreeProxy> m_rayCandidates = new();

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !m_shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            return false;
        }
        return !c.isTrigger && (m_queryMask & (1 << c.sceneObject.layer)) != 0 && (m_queryIgnore is null || shape.RigidBody != m_queryIgnore);
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);

    /// <summary>
    /// Nearest hit of a ray against non-trigger colliders on the layers of <paramref name="layerMask"/>.
    /// </summary>
    /// <param name="origin">Start of the ray (world).</param>
    /// <param name="direction">Direction (world; any length but zero).</param>
    /// <param name="hit">The hit, when there is one.</param>
    /// <param name="maxDistance">Longest distance to test.</param>
    /// <param name="layerMask">Layers to test.</param>
    /// <returns>Whether something was hit.</returns>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody? ignore)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        var dir = direction / length;
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        m_queryMask = layerMask;
        m_queryIgnore = ignore;
        try
        {
            if (CastOnce(origin, dir, max, ref hit))
            {
                return true;
            }
            // Jitter2's ray slips through the shared edge of two triangles; a ray nudged off the edge
            // by a tenth of a millimetre (in two skew directions, so a grid vertex is also left) hits.
            var u = Vector3.Normalize(MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX));
            var w = Vector3.Cross(dir, u);
            const float nudge = 1e-4f;
            return CastOnce(origin + (((u * 0.955f) + (w * 0.296f)) * nudge), dir, max, ref hit)
                || CastOnce(origin - (((u * 0.588f) - (w * 0.809f)) * nudge), dir, max, ref hit);
        }
        finally
        {
            m_queryIgnore = null;
        }
    }

    private bool CastOnce(Vector3 origin, Vector3 dir, float max, ref RaycastHit hit)
    {
        if (!m_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, m_rayPre, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }
        var shape = (RigidBodyShape)proxy!;
        hit.collider = m_shapeOwners[shape.ShapeId];
        hit.distance = lambda;
        hit.point = origin + (dir * lambda);
        hit.normal = SafeNormal(normal.ToV(), dir);
        return true;
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 dir)
    {
        var len = n.Length();
        return len > 1e-9f ? n / len : -dir;
    }

    /// <summary>Every hit along a ray, nearest first (allocates the result).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f))
        {
            return [];
        }
        var dir = direction / length;
        m_queryMask = layerMask;
        m_queryIgnore = null;
        m_rayCandidates.Clear();
        var o = origin.ToJ();
        var d = dir.ToJ();
        m_world.DynamicTree.Query(m_rayCandidates, in o, in d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in m_rayCandidates)
        {
            if (!Accept(proxy))
            {
                continue;
            }
            var shape = (RigidBodyShape)proxy!;
            if (shape.RayCast(in o, in d, out var normal, out var lambda) && lambda <= maxDistance)
            {
                var c = m_shapeOwners[shape.ShapeId];
                if (!best.TryGetValue(c, out var existing) || lambda < existing.distance)
                {
                    best[c] = new RaycastHit { collider = c, distance = lambda, point = origin + (dir * lambda), normal = SafeNormal(normal.ToV(), dir) };
                }
            }
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along a ray; the hit point is on the collider hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, null);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> along a ray, passing through the colliders of
    /// <paramref name="ignore"/> (a camera looking at its own car from inside it); the hit point is on the
    /// collider hit, and <see cref="RaycastHit.distance"/> is how far the sphere's centre travelled before it
    /// touched. A sphere that starts touching something hits at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(radius > 0f) || !(maxDistance > 0f) || float.IsNaN(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        var dir = direction / length;
        m_queryMask = layerMask;
        m_queryIgnore = ignore?.body;
        try
        {
            return SweepOnce(origin, radius, dir, maxDistance, ref hit);
        }
        finally
        {
            m_queryIgnore = null;
        }
    }

    private bool SweepOnce(Vector3 origin, float radius, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        var p = origin.ToJ();
        var d = dir.ToJ();
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!m_world.DynamicTree.SweepCastSphere(radius, in p, in d, max, m_sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda))
        {
            return false;
        }
        var shape = (RigidBodyShape)proxy!;
        hit.collider = m_shapeOwners[shape.ShapeId];
        hit.distance = lambda;
        hit.point = pointB.ToV();
        hit.normal = SafeNormal(-normal.ToV(), dir);
        if (Vector3.Dot(hit.normal, dir) > 0f)
        {
            hit.normal = -hit.normal;
        }
        return true;
    }
}
