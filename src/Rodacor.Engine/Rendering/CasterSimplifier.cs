using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A coarser triangle list for the sun's depth map, by edge collapse under an error bound: corners
/// that share a place are merged (the map sees only positions, so normal and texture seams do not
/// count), then the edge whose collapse moves the surface least is collapsed into one of its two
/// ends, again and again, until the next collapse would move some triangle's plane or an open edge
/// further than the bound. Every corner left is one of the mesh's own vertices, so the result
/// indexes the same vertex buffer and a vertex moved in place (a dent) still moves the shadow.
/// </summary>
/// <remarks>
/// The error of a collapse is the sum of the squared distances from the kept corner to the planes
/// of every triangle merged into it so far (a quadric per corner, not weighted by area), so each of
/// those planes lies within the bound, however small its triangle. Open edges (the rim of a panel)
/// add a plane across the edge, so outlines stay within the bound too. A collapse that would turn
/// a triangle over is refused. Loading work: it allocates; its loops are compiled optimised at
/// once (each runs once per part, where first-pass code would be several times slower).
/// </remarks>
internal static class CasterSimplifier
{
    /// <summary>Below this many triangles a mesh is cast as it is: there is nothing worth saving.</summary>
    internal const int MinTriangles = 64;

    /// <summary>A simplified list is kept only when it has at most this share of the triangles.</summary>
    internal const float MaxKeptShare = 0.8f;

    // A collapse may turn a neighbouring triangle by less than about 78° (cos 0.2): more would fold the surface.
    private const double MinTurnCosine = 0.2;

    // A point shared by more triangles than this stays where it is (see Offer).
    private const int MaxMovedFan = 48;

    /// <summary>
    /// Writes the simplified triangles of <paramref name="indices"/> over <paramref name="positions"/>
    /// into <paramref name="output"/> (grown when too small) and returns how many indices it holds,
    /// or -1 when the mesh should be cast as it is (too small, bound not positive, too little
    /// gained, nothing left, or an index outside the vertices).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, float maxError, ref ushort[] output)
    {
        var triangleCount = indices.Length / 3;
        if (!(maxError > 0f) || triangleCount < MinTriangles || positions.Length == 0)
        {
            return -1;
        }
        // Corners at one place become one point.
        var pointOf = new Dictionary<Vector3, int>();
        var points = new List<Vector3>();
        var representative = new List<int>();
        var corners = new int[triangleCount * 3];
        for (var i = 0; i < triangleCount * 3; i++)
        {
            int v = indices[i];
            if (v >= positions.Length)
            {
                return -1;
            }
            if (!pointOf.TryGetValue(positions[v], out var p))
            {
                p = points.Count;
                pointOf.Add(positions[v], p);
                points.Add(positions[v]);
                representative.Add(v);
            }
            corners[i] = p;
        }
        var state = new Collapse(points, corners, (double)maxError * maxError);
        state.Run();
        var written = 0;
        if (output.Length < triangleCount * 3)
        {
            output = new ushort[triangleCount * 3];
        }
        for (var t = 0; t < triangleCount; t++)
        {
            if (!state.triangleAlive[t])
            {
                continue;
            }
            for (var k = 0; k < 3; k++)
            {
                output[written++] = (ushort)representative[corners[(3 * t) + k]];
            }
        }
        return written == 0 || written > triangleCount * 3 * MaxKeptShare ? -1 : written;
    }

    /// <summary>The working state of one simplification: points, their quadrics, triangles and the queue of collapses.</summary>
    private sealed class Collapse
    {
        private readonly List<Vector3> m_points;
        private readonly int[] m_corners;
        private readonly Quadric[] m_quadrics;
        private readonly List<int>[] m_triangles;
        private readonly bool[] m_pointAlive;
        private readonly int[] m_mark;
        private readonly int[] m_compactedAt;
        private readonly List<int> m_neighbours = new();
        private int m_markSerial;
        private readonly double m_limit;
        private readonly CollapseQueue m_queue = new();

        public readonly bool[] triangleAlive;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Collapse(List<Vector3> points, int[] corners, double limit)
        {
            m_limit = limit;
            m_points = points;
            m_corners = corners;
            var n = points.Count;
            m_quadrics = new Quadric[n];
            m_triangles = new List<int>[n];
            m_pointAlive = new bool[n];
            m_mark = new int[n];
            m_compactedAt = new int[n];
            for (var p = 0; p < n; p++)
            {
                m_triangles[p] = new List<int>(6);
                m_pointAlive[p] = true;
            }
            var triangles = corners.Length / 3;
            triangleAlive = new bool[triangles];
            // Every triangle's three edges, sorted by their two ends: a key that appears once is an
            // open rim, and each distinct key is one edge to offer.
            var keys = new long[triangles * 3];
            var edgeCount = 0;
            for (var t = 0; t < triangles; t++)
            {
                var (a, b, c) = (corners[3 * t], corners[(3 * t) + 1], corners[(3 * t) + 2]);
                if (a == b || b == c || a == c)
                {
                    continue;
                }
                triangleAlive[t] = true;
                var normal = Normal(t);
                var length = normal.Length();
                if (length > 0.0)
                {
                    var q = Quadric.Plane(normal / length, points[a]);
                    m_quadrics[a].Add(q);
                    m_quadrics[b].Add(q);
                    m_quadrics[c].Add(q);
                }
                m_triangles[a].Add(t);
                m_triangles[b].Add(t);
                m_triangles[c].Add(t);
                for (var k = 0; k < 3; k++)
                {
                    keys[edgeCount++] = EdgeKey(corners[(3 * t) + k], corners[(3 * t) + ((k + 1) % 3)]);
                }
            }
            var sorted = keys.AsSpan(0, edgeCount);
            sorted.Sort();
            for (var t = 0; t < triangles; t++)
            {
                if (!triangleAlive[t])
                {
                    continue;
                }
                var normal = Normal(t);
                for (var k = 0; k < 3; k++)
                {
                    var (a, b) = (corners[(3 * t) + k], corners[(3 * t) + ((k + 1) % 3)]);
                    var key = EdgeKey(a, b);
                    var at = sorted.BinarySearch(key);
                    if ((at > 0 && sorted[at - 1] == key) || (at + 1 < sorted.Length && sorted[at + 1] == key))
                    {
                        continue;
                    }
                    // A plane through the rim, standing across the surface: the rim may slide along
                    // itself but not move in or out.
                    var across = Vector3d.Cross(Vector3d.Of(points[b]) - Vector3d.Of(points[a]), normal);
                    var length = across.Length();
                    if (length > 0.0)
                    {
                        var q = Quadric.Plane(across / length, points[a]);
                        m_quadrics[a].Add(q);
                        m_quadrics[b].Add(q);
                    }
                }
            }
            for (var i = 0; i < sorted.Length; i++)
            {
                if (i > 0 && sorted[i] == sorted[i - 1])
                {
                    continue;
                }
                var (a, b) = ((int)(sorted[i] >> 32), (int)(sorted[i] & 0xffffffff));
                Offer(a, b, Cost(a, b));
                Offer(b, a, Cost(b, a));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run()
        {
            while (m_queue.TryPop(out var cost, out var u, out var v))
            {
                if (!m_pointAlive[u] || !m_pointAlive[v])
                {
                    continue;
                }
                // Quadrics only grow as points merge, so a queued cost is never above the true one:
                // a candidate that has grown dearer goes back in the queue at its true price.
                var now = Cost(u, v);
                if (now > cost + (1e-9 * (1.0 + cost)))
                {
                    Offer(u, v, now);
                    continue;
                }
                if (CanCollapse(u, v))
                {
                    CollapseInto(u, v);
                }
            }
        }

        /// <summary>Whether u and v still share a triangle and moving u onto v turns none of u's other triangles over.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool CanCollapse(int u, int v)
        {
            var shared = false;
            foreach (var t in m_triangles[u])
            {
                if (!triangleAlive[t] || !Has(t, u))
                {
                    continue;
                }
                if (Has(t, v))
                {
                    shared = true;
                    continue;
                }
                var before = Normal(t);
                var after = Normal(t, u, v);
                var lengths = before.Length() * after.Length();
                if (!(lengths > 0.0) || Vector3d.Dot(before, after) < MinTurnCosine * lengths)
                {
                    return false;
                }
            }
            return shared;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void CollapseInto(int u, int v)
        {
            // u's neighbours become v's: those edges are new candidates.
            m_markSerial++;
            m_mark[u] = m_markSerial;
            m_mark[v] = m_markSerial;
            foreach (var t in m_triangles[u])
            {
                if (!triangleAlive[t] || !Has(t, u))
                {
                    continue;
                }
                if (Has(t, v))
                {
                    triangleAlive[t] = false;
                    continue;
                }
                for (var k = 0; k < 3; k++)
                {
                    var w = m_corners[(3 * t) + k];
                    if (w == u)
                    {
                        m_corners[(3 * t) + k] = v;
                    }
                    else if (m_mark[w] != m_markSerial)
                    {
                        m_mark[w] = m_markSerial;
                        m_neighbours.Add(w);
                    }
                }
                m_triangles[v].Add(t);
            }
            m_triangles[u].Clear();
            m_pointAlive[u] = false;
            m_quadrics[v].Add(m_quadrics[u]);
            foreach (var w in m_neighbours)
            {
                Offer(w, v, Cost(w, v));
                Offer(v, w, Cost(v, w));
            }
            m_neighbours.Clear();
            // Dead triangles are dropped from v's list now and then, not at every collapse: a point
            // in the middle of a flat stretch gathers hundreds.
            var list = m_triangles[v];
            if (list.Count >= 2 * m_compactedAt[v] + 16)
            {
                var kept = 0;
                for (var i = 0; i < list.Count; i++)
                {
                    if (triangleAlive[list[i]])
                    {
                        list[kept++] = list[i];
                    }
                }
                list.RemoveRange(kept, list.Count - kept);
                m_compactedAt[v] = kept;
            }
        }

        /// <summary>
        /// Queues a collapse unless it already costs more than the bound (costs only grow), or
        /// would move a point that many triangles share: the middle of a flat stretch gathers
        /// hundreds as its neighbours merge into it, and checking each of them for every offer
        /// would cost the square of that, for a move that would turn some of them over anyway.
        /// </summary>
        private void Offer(int from, int to, double cost)
        {
            if (cost <= m_limit && m_triangles[from].Count <= MaxMovedFan)
            {
                m_queue.Push(cost, from, to);
            }
        }

        /// <summary>The squared error of moving <paramref name="from"/> onto <paramref name="to"/>'s place.</summary>
        private double Cost(int from, int to)
        {
            var q = m_quadrics[from];
            q.Add(m_quadrics[to]);
            return Math.Max(q.Evaluate(m_points[to]), 0.0);
        }

        private bool Has(int t, int p) => m_corners[3 * t] == p || m_corners[(3 * t) + 1] == p || m_corners[(3 * t) + 2] == p;

        /// <summary>The triangle's normal (not unit length), with corner <paramref name="from"/> moved to <paramref name="to"/>'s place.</summary>
        private Vector3d Normal(int t, int from = -1, int to = -1)
        {
            var a = Vector3d.Of(m_points[Moved(m_corners[3 * t], from, to)]);
            var b = Vector3d.Of(m_points[Moved(m_corners[(3 * t) + 1], from, to)]);
            var c = Vector3d.Of(m_points[Moved(m_corners[(3 * t) + 2], from, to)]);
            return Vector3d.Cross(b - a, c - a);
        }

        private static int Moved(int p, int from, int to) => p == from ? to : p;

        private static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    }

    /// <summary>A binary min-heap of collapses by cost, kept in plain arrays.</summary>
    private sealed class CollapseQueue
    {
        private double[] m_costs = new double[256];
        private long[] m_ends = new long[256];
        private int m_count;

        public void Push(double cost, int from, int to)
        {
            if (m_count == m_costs.Length)
            {
                Array.Resize(ref m_costs, m_count * 2);
                Array.Resize(ref m_ends, m_count * 2);
            }
            var i = m_count++;
            var ends = ((long)from << 32) | (uint)to;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (m_costs[parent] <= cost)
                {
                    break;
                }
                m_costs[i] = m_costs[parent];
                m_ends[i] = m_ends[parent];
                i = parent;
            }
            m_costs[i] = cost;
            m_ends[i] = ends;
        }

        public bool TryPop(out double cost, out int from, out int to)
        {
            if (m_count == 0)
            {
                (cost, from, to) = (0.0, 0, 0);
                return false;
            }
            cost = m_costs[0];
            from = (int)(m_ends[0] >> 32);
            to = (int)(m_ends[0] & 0xffffffff);
            var lastCost = m_costs[--m_count];
            var lastEnds = m_ends[m_count];
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= m_count)
                {
                    break;
                }
                if (child + 1 < m_count && m_costs[child + 1] < m_costs[child])
                {
                    child++;
                }
                if (m_costs[child] >= lastCost)
                {
                    break;
                }
                m_costs[i] = m_costs[child];
                m_ends[i] = m_ends[child];
                i = child;
            }
            m_costs[i] = lastCost;
            m_ends[i] = lastEnds;
            return true;
        }
    }

    /// <summary>A double-precision vector: the quadrics subtract large, nearly equal terms.</summary>
    private readonly record struct Vector3d(double x, double y, double z)
    {
        public static Vector3d Of(Vector3 v) => new(v.X, v.Y, v.Z);

        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

        public static Vector3d operator /(Vector3d a, double s) => new(a.x / s, a.y / s, a.z / s);

        public static Vector3d Cross(Vector3d a, Vector3d b) => new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));

        public static double Dot(Vector3d a, Vector3d b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);

        public double Length() => Math.Sqrt(Dot(this, this));
    }

    /// <summary>The squared distance to a sum of planes, as a symmetric 4 × 4 form.</summary>
    private struct Quadric
    {
        private double m_xx, m_xy, m_xz, m_xw, m_yy, m_yz, m_yw, m_zz, m_zw, m_ww;

        /// <summary>The plane through <paramref name="point"/> with unit normal <paramref name="n"/>.</summary>
        public static Quadric Plane(Vector3d n, Vector3 point)
        {
            var d = -((n.x * point.X) + (n.y * point.Y) + (n.z * point.Z));
            return new Quadric
            {
                m_xx = n.x * n.x, m_xy = n.x * n.y, m_xz = n.x * n.z, m_xw = n.x * d,
                m_yy = n.y * n.y, m_yz = n.y * n.z, m_yw = n.y * d,
                m_zz = n.z * n.z, m_zw = n.z * d,
                m_ww = d * d,
            };
        }

        public void Add(in Quadric q)
        {
            m_xx += q.m_xx; m_xy += q.m_xy; m_xz += q.m_xz; m_xw += q.m_xw;
            m_yy += q.m_yy; m_yz += q.m_yz; m_yw += q.m_yw;
            m_zz += q.m_zz; m_zw += q.m_zw;
            m_ww += q.m_ww;
        }

        public readonly double Evaluate(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            return (x * ((m_xx * x) + (2 * ((m_xy * y) + (m_xz * z) + m_xw))))
                + (y * ((m_yy * y) + (2 * ((m_yz * z) + m_yw))))
                + (z * ((m_zz * z) + (2 * m_zw)))
                + m_ww;
        }
    }
}
