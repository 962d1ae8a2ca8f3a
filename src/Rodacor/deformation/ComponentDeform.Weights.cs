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
        if (colliderDeform is null || componentDeform is null)
        {
            return null;
        }
        var mesh = colliderDeform.originalMesh;
        var n = componentDeform.VertexCount();
        if (mesh is null || n == 0)
        {
            return null;
        }

        var result = componentDeform.vertexWeights ?? new VertexWeights();
        result.linkedMesh = mesh;
        result.linkedMeshVertexCount = mesh.vertexCount;
        var c = colliderDeform.transform;
        var k = componentDeform.transform;
        var cs = c.lossyScale;
        var ks = k.lossyScale;
        result.transformationMatrix = Matrices.TRS(Vector3.Zero, Quaternion.Inverse(c.rotation) * k.rotation, new Vector3(cs.X / ks.X, cs.Y / ks.Y, cs.Z / ks.Z));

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
        for (var j = 0; j + 2 < tris.Length; j += 3)
        {
            BindTriangle(j, tris, vertices, normals, points, maxDepth, bound, weights, best);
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

    private static void BindTriangle(int j, int[] tris, Vector3[] v, Vector3[] normals, Vector3[] points, float maxDepth, int[] bound, float[] weights, float[] best)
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

        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!box.Contains(p))
            {
                continue;
            }
            var h = Vector3.Dot(p - va, normal);
            if (!(MathF.Abs(h) < maxDepth))
            {
                continue;
            }
            var sab = Vector3.Dot(mab, p - va);
            if (sab < -0.01f)
            {
                continue;
            }
            var sbc = Vector3.Dot(mbc, p - vb);
            if (sbc < -0.01f)
            {
                continue;
            }
            var sca = Vector3.Dot(mca, p - vc);
            if (sca < -0.01f)
            {
                continue;
            }
            var score = sab < 0f || sbc < 0f || sca < 0f ? 10f : h;
            if (bound[i] != -1 && score > best[i])
            {
                continue;
            }
            best[i] = score;
            var q = p - h * normal;
            var ratio = h / maxDepth;
            var falloff = ratio >= -0.5f ? 1f : MathF.Cos((ratio + 0.5f) * 3.1415927f);
            bound[i] = j;
            weights[3 * i] = falloff * SubArea(lbc, Vector3.Distance(q, vb), Vector3.Distance(q, vc)) / area;
            weights[3 * i + 1] = falloff * SubArea(lca, Vector3.Distance(q, va), Vector3.Distance(q, vc)) / area;
            weights[3 * i + 2] = falloff * SubArea(lab, Vector3.Distance(q, va), Vector3.Distance(q, vb)) / area;
        }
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
}
