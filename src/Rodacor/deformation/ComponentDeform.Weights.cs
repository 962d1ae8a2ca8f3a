using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Deformation;

public abstract partial class ComponentDeform
{
    /// <summary>
    /// Binds every vertex of <paramref name="componentDeform"/> to the collider triangle it lies
    /// closest in front of (within <paramref name="maxDepth"/>), with the areal weights of its
    /// projection on that triangle. An authoring operation: the binding is stored with the car.
    /// </summary>
    /// <returns>The binding (the component's own asset, overwritten in place, when it has one), or null when there is nothing to bind.</returns>
    public static VertexWeights? GetVertexWeights(ColliderDeform? colliderDeform, ComponentDeform? componentDeform, float maxDepth = 0.2f)
    {
        if (colliderDeform == null || componentDeform == null)
        {
            return null;
        }
        var mesh = colliderDeform.originalMesh;
        var n = componentDeform.VertexCount();
        if (mesh == null || n == 0)
        {
            return null;
        }

        var result = componentDeform.vertexWeights.AliveOrNull() ?? new VertexWeights();
        result.linkedMesh = mesh;
        result.linkedMeshVertexCount = mesh.vertexCount;
        var c = colliderDeform.transform;
        var k = componentDeform.transform;
        var cs = c.lossyScale;
        var ks = k.lossyScale;
        result.transformationMatrix = ColliderToComponent(c.rotation, cs, k.rotation, ks);

        var points = componentDeform.GetWorldVertices();
        var bound = new int[n];
        Array.Fill(bound, -1);
        var weights = new float[3 * n];
        var best = new float[n];
        result.triangles = bound;
        result.weights = weights;

        var vertices = mesh.vertices;
        var normals = mesh.normals;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = c.TransformPoint(vertices[i]);
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = c.TransformDirection(normals[i]);
        }
        var tris = mesh.triangles;
        // Each vertex only ever meets the triangles whose box holds it: sorting the vertices into
        // cells once lets each triangle visit just the cells its box touches. Triangles still go
        // in index order, so every vertex sees the same triangles in the same order as a plain loop.
        var grid = new PointGrid(points);
        for (var j = 0; j + 2 < tris.Length; j += 3)
        {
            BindTriangle(j, tris, vertices, normals, grid, maxDepth, bound, weights, best);
        }

        var unbound = 0;
        foreach (var t in bound)
        {
            if (t == -1)
            {
                unbound++;
            }
        }
        Log.Info($"{unbound} vertices with no weight.");
        return result;
    }

    private static void BindTriangle(int j, int[] tris, Vector3[] v, Vector3[] normals, PointGrid grid, float maxDepth, int[] bound, float[] weights, float[] best)
    {
        int ia = tris[j], ib = tris[j + 1], ic = tris[j + 2];
        if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length
            || (uint)ia >= (uint)normals.Length || (uint)ib >= (uint)normals.Length || (uint)ic >= (uint)normals.Length)
        {
            throw new InvalidOperationException($"Triangle at {j} refers to a vertex or normal that does not exist.");
        }
        Vector3 va = v[ia], vb = v[ib], vc = v[ic];
        Vector3 na = normals[ia], nb = normals[ib], nc = normals[ic];
        var eab = vb - va;
        var ebc = vc - vb;
        var eca = va - vc;
        var normal = Vectors.Normalize(Vector3.Cross(eab, vc - va));
        var mab = Vectors.Normalize(Vector3.Cross((na + nb) / 2f, eab));
        var mbc = Vectors.Normalize(Vector3.Cross((nb + nc) / 2f, ebc));
        var mca = Vectors.Normalize(Vector3.Cross((na + nc) / 2f, eca));
        var lab = eab.Length();
        var lbc = ebc.Length();
        var lca = eca.Length();
        var area = MathUtils.TriangleArea(lab, lbc, lca);
        if (!(area > 0f))
        {
            // A degenerate triangle has no areal weights: binding to it would write NaN offsets.
            return;
        }

        var ra = Reach(normal, na, maxDepth);
        var rb = Reach(normal, nb, maxDepth);
        var rc = Reach(normal, nc, maxDepth);
        var box = Bounds.FromMinMax(va + ra * na, va + ra * na);
        box.Encapsulate(va - ra * na);
        box.Encapsulate(vb + rb * nb);
        box.Encapsulate(vb - rb * nb);
        box.Encapsulate(vc + rc * nc);
        box.Encapsulate(vc - rc * nc);

        var prism = new Prism(j, va, vb, vc, normal, mab, mbc, mca, lab, lbc, lca, area, box, maxDepth);
        grid.Visit(ref prism, bound, weights, best);
    }

    /// <summary>
    /// Heron's area of a corner's sub-triangle. A projection lying on an edge makes a flat
    /// sub-triangle whose rounded Heron product can dip below zero; that area is 0, not NaN.
    /// </summary>
    private static float SubArea(float l0, float l1, float l2)
    {
        var a = MathUtils.TriangleArea(l0, l1, l2);
        return float.IsNaN(a) ? 0f : a;
    }

    /// <summary>How far along its normal a corner's prism reaches: maxDepth / cos of the angle between face and corner normal.</summary>
    private static float Reach(Vector3 faceNormal, Vector3 cornerNormal, float maxDepth)
    {
        var phi = Vectors.Angle(faceNormal, cornerNormal) * 0.017453292f;
        var t = MathF.Tan(phi) * maxDepth;
        return MathF.Sqrt(maxDepth * maxDepth + t * t);
    }

    /// <summary>
    /// The most the three sub-areas of a bound vertex may add up to, over the triangle's area: 1 on
    /// the triangle, a little more just off an edge where the side tests' tolerance lets it in.
    /// </summary>
    private const float MaxWeightSum = 1.5f;

    /// <summary>One collider triangle's prism: the box that prunes, then the exact per-vertex tests and weights.</summary>
    private readonly struct Prism(int j, Vector3 va, Vector3 vb, Vector3 vc, Vector3 normal, Vector3 mab, Vector3 mbc, Vector3 mca, float lab, float lbc, float lca, float area, Bounds box, float maxDepth)
    {
        public readonly Bounds box = box;

        public void Test(int i, Vector3 p, int[] bound, float[] weights, float[] best)
        {
            if (!box.Contains(p))
            {
                return;
            }
            var h = Vector3.Dot(p - va, normal);
            if (!(MathF.Abs(h) < maxDepth))
            {
                return;
            }
            var sab = Vector3.Dot(mab, p - va);
            if (sab < -0.01f)
            {
                return;
            }
            var sbc = Vector3.Dot(mbc, p - vb);
            if (sbc < -0.01f)
            {
                return;
            }
            var sca = Vector3.Dot(mca, p - vc);
            if (sca < -0.01f)
            {
                return;
            }
            var score = sab < 0f || sbc < 0f || sca < 0f ? 10f : h;
            if (bound[i] != -1 && score > best[i])
            {
                return;
            }
            var q = p - h * normal;
            var wa = SubArea(lbc, Vector3.Distance(q, vb), Vector3.Distance(q, vc)) / area;
            var wb = SubArea(lca, Vector3.Distance(q, va), Vector3.Distance(q, vc)) / area;
            var wc = SubArea(lab, Vector3.Distance(q, va), Vector3.Distance(q, vb)) / area;
            if (wa + wb + wc > MaxWeightSum)
            {
                // The corner normals of a sliver at a sharp edge tilt its prism so far that a vertex
                // can pass the side tests yet lie well off the triangle: its unsigned sub-areas then
                // add up to many times the triangle, and every dent would fling it metres away.
                return;
            }
            best[i] = score;
            var ratio = h / maxDepth;
            var falloff = ratio >= -0.5f ? 1f : MathF.Cos((ratio + 0.5f) * 3.1415927f);
            bound[i] = j;
            weights[3 * i] = falloff * wa;
            weights[3 * i + 1] = falloff * wb;
            weights[3 * i + 2] = falloff * wc;
        }
    }

    /// <summary>
    /// The component's vertices sorted into a uniform grid of cells over their bounds, so that a
    /// triangle visits only the vertices in the cells its box touches. Each vertex lies in exactly
    /// one cell; vertices with a non-finite coordinate have none and are offered to every triangle.
    /// </summary>
    private sealed class PointGrid
    {
        // Aim for a few vertices per cell on a solid; a shell (a car body) leaves most cells empty.
        private const int PointsPerCell = 4;
        private const int MaxCellsPerAxis = 1024;

        private readonly Vector3[] m_points;
        private readonly Vector3[] m_sorted;
        private readonly int[] m_order;
        private readonly int[] m_cellStart;
        private readonly int[] m_loose;
        private readonly int m_nx;
        private readonly int m_ny;
        private readonly int m_nz;
        private readonly Vector3 m_origin;
        private readonly Vector3 m_inverseCell;

        public PointGrid(Vector3[] points)
        {
            m_points = points;
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            var looseCount = 0;
            foreach (var p in points)
            {
                if (!IsFinite(p))
                {
                    looseCount++;
                    continue;
                }
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            var finite = points.Length - looseCount;
            m_loose = new int[looseCount];
            if (finite == 0)
            {
                lo = hi = Vector3.Zero;
            }
            var extent = hi - lo;
            // Cells of one size on all axes, about as many as the vertices over PointsPerCell on a
            // cube (fewer on a flatter box): each axis has at most 3·∛(n / PointsPerCell) + 1 cells.
            var cellSize = (extent.X + extent.Y + extent.Z) / (3f * MathF.Cbrt(Math.Max(1, finite / PointsPerCell)));
            m_origin = lo;
            m_nx = m_ny = m_nz = 1;
            if (cellSize > 0f && float.IsFinite(cellSize) && float.IsFinite(1f / cellSize))
            {
                m_nx = CellsAlong(extent.X, cellSize);
                m_ny = CellsAlong(extent.Y, cellSize);
                m_nz = CellsAlong(extent.Z, cellSize);
                m_inverseCell = new Vector3(1f / cellSize);
            }

            // Counting sort of the vertices by cell.
            var cellOf = new int[points.Length];
            m_cellStart = new int[m_nx * m_ny * m_nz + 1];
            looseCount = 0;
            for (var i = 0; i < points.Length; i++)
            {
                if (!IsFinite(points[i]))
                {
                    cellOf[i] = -1;
                    m_loose[looseCount++] = i;
                    continue;
                }
                var cell = CellIndex(points[i]);
                cellOf[i] = cell;
                m_cellStart[cell + 1]++;
            }
            for (var c = 1; c < m_cellStart.Length; c++)
            {
                m_cellStart[c] += m_cellStart[c - 1];
            }
            m_order = new int[finite];
            m_sorted = new Vector3[finite];
            var next = (int[])m_cellStart.Clone();
            for (var i = 0; i < points.Length; i++)
            {
                var cell = cellOf[i];
                if (cell < 0)
                {
                    continue;
                }
                var k = next[cell]++;
                m_order[k] = i;
                m_sorted[k] = points[i];
            }
        }

        /// <summary>Offers the prism every vertex that may lie in its box, each once.</summary>
        public void Visit(ref readonly Prism prism, int[] bound, float[] weights, float[] best)
        {
            var lo = prism.box.min;
            var hi = prism.box.max;
            if (!IsFinite(lo) || !IsFinite(hi))
            {
                // A box without finite corners cannot be mapped to cells: offer every vertex.
                for (var i = 0; i < m_points.Length; i++)
                {
                    prism.Test(i, m_points[i], bound, weights, best);
                }
                return;
            }
            int x0 = Cell(lo.X, m_origin.X, m_inverseCell.X, m_nx), x1 = Cell(hi.X, m_origin.X, m_inverseCell.X, m_nx);
            int y0 = Cell(lo.Y, m_origin.Y, m_inverseCell.Y, m_ny), y1 = Cell(hi.Y, m_origin.Y, m_inverseCell.Y, m_ny);
            int z0 = Cell(lo.Z, m_origin.Z, m_inverseCell.Z, m_nz), z1 = Cell(hi.Z, m_origin.Z, m_inverseCell.Z, m_nz);
            for (var z = z0; z <= z1; z++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    // The cells of one row are neighbours in the sorted order.
                    var row = m_nx * (y + m_ny * z);
                    var end = m_cellStart[row + x1 + 1];
                    for (var k = m_cellStart[row + x0]; k < end; k++)
                    {
                        prism.Test(m_order[k], m_sorted[k], bound, weights, best);
                    }
                }
            }
            foreach (var i in m_loose)
            {
                prism.Test(i, m_points[i], bound, weights, best);
            }
        }

        private int CellIndex(Vector3 p) =>
            Cell(p.X, m_origin.X, m_inverseCell.X, m_nx)
            + m_nx * (Cell(p.Y, m_origin.Y, m_inverseCell.Y, m_ny) + m_ny * Cell(p.Z, m_origin.Z, m_inverseCell.Z, m_nz));

        // Monotonic in x, so a vertex inside a box always falls between the cells of the box's corners.
        private static int Cell(float x, float origin, float inverseCell, int count)
        {
            var f = MathF.Floor((x - origin) * inverseCell);
            if (!(f > 0f))
            {
                return 0;
            }
            return f >= count - 1 ? count - 1 : (int)f;
        }

        private static int CellsAlong(float extent, float cellSize)
        {
            var cells = MathF.Ceiling(extent / cellSize);
            return cells >= MaxCellsPerAxis ? MaxCellsPerAxis : cells > 1f ? (int)cells : 1;
        }

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    /// <summary>
    /// The linear map from the collider's local (mesh) axes to the component's: an offset is scaled
    /// by the collider's world scale, turned from the collider's world rotation into the component's,
    /// and divided by the component's world scale. When both share one rotation this is only the ratio
    /// of the scales; for parts turned against the collider it keeps dents from coming out mirrored.
    /// </summary>
    internal static Matrix4x4 ColliderToComponent(Quaternion colliderRotation, Vector3 colliderScale, Quaternion componentRotation, Vector3 componentScale)
    {
        var toComponent = Quaternion.Inverse(componentRotation) * colliderRotation;
        return Matrix4x4.CreateScale(colliderScale)
            * Matrix4x4.CreateFromQuaternion(toComponent)
            * Matrix4x4.CreateScale(Reciprocal(componentScale.X), Reciprocal(componentScale.Y), Reciprocal(componentScale.Z));
    }

    // A component flattened to zero scale on an axis has no offsets to show along it.
    private static float Reciprocal(float scale) => scale == 0f ? 0f : 1f / scale;
}
