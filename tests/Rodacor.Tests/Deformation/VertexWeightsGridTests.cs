/*
 * Checks the vertex binding that ComponentDeform.GetVertexWeights computes against a brute-force
 * reference written out here. The test builds a jittered, tilted box hull and a part whose points
 * come from the chosen cloud, then binds the part both ways and compares triangle indices and
 * weight bits. PlainBinding is that reference: its tests, their order and its tie rule define the
 * expected result, so a change to the binding rules has to be made in both places, down to the
 * order of float operations.
 */
using System.Numerics;
using Deformation;
using GameUtils;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Core;

namespace Rodacor.Tests.Deformation;

/// <summary>The binding computed with the vertex grid is, bit for bit, the binding of the plain loop over all vertices.</summary>
public class VertexWeightsGridTests
{
    public enum Cloud
    {
        // Around the hull's surface, in front of and behind it, with a few far away.
        Shell,
        // All on one plane: a grid of a single layer of cells.
        Flat,
        // Every vertex at the same place: a single cell.
        OnePoint,
        // A shell plus vertices with non-finite coordinates, which no box holds.
        NonFinite,
    }

    [Theory]
    [InlineData(1, Cloud.Shell)]
    [InlineData(2, Cloud.Shell)]
    [InlineData(3, Cloud.Flat)]
    [InlineData(4, Cloud.OnePoint)]
    [InlineData(5, Cloud.NonFinite)]
    public void TheGridGivesExactlyThePlainLoopsBinding(int seed, Cloud cloud)
    {
        using var host = new HeadlessHost();
        // The seed fixes the hull jitter and then the points, which draw from the same generator
        // in turn, so an extra draw anywhere changes the data that follows it.
        var random = new Random(seed);
        var hullMesh = TestMeshes.Box(new Vector3(2f, 1f, 4f), 5);
        // Jitter the hull so that prisms lean and overlap unevenly, and tilt it in the world.
        var vertices = hullMesh.vertices;
        var normals = hullMesh.normals;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] += Jitter(random, 0.05f);
            normals[i] = Vector3.Normalize(normals[i] + Jitter(random, 0.3f));
        }
        hullMesh.vertices = vertices;
        hullMesh.normals = normals;
        var hull = new SceneObject("hull");
        hull.transform.position = new Vector3(0.3f, 1f, -2f);
        hull.transform.rotation = Rotations.Euler(10f, 35f, -5f);
        hull.transform.localScale = new Vector3(1.1f, 0.9f, 1f);
        hull.AddComponent<MeshCollider>().sharedMesh = hullMesh;
        var collider = hull.AddComponent<ColliderDeform>();

        var part = new SceneObject("part").AddComponent<PointsDeform>();
        part.transform.SetParent(hull.transform, false);
        part.transform.localPosition = new Vector3(0.01f, -0.02f, 0.03f);
        part.points = Points(random, cloud, 3000);

        // GetVertexWeights takes no depth, so the 0.2 given here has to equal the depth it uses
        // itself.
        var expected = PlainBinding(collider, part, 0.2f);
        var actual = ComponentDeform.GetVertexWeights(collider, part)!;

        Assert.Equal(expected.triangles, actual.triangles);
        // Comparing bits instead of floats also tells 0 from -0 and lets equal NaN patterns match.
        Assert.Equal(Bits(expected.weights!), Bits(actual.weights!));
        // Without this, two bindings that leave the whole part unbound would agree and the test
        // would pass while proving nothing.
        Assert.Contains(actual.triangles!, t => t != -1);
    }

    /// <summary>
    /// Each coordinate falls in [-amount, amount): a draw of 0 with amount 0.05 gives -0.5 * 0.1 =
    /// -0.05.
    /// </summary>
    private static Vector3 Jitter(Random random, float amount) =>
        new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (2f * amount);

    private static Vector3[] Points(Random random, Cloud cloud, int count)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // A point on the box surface (2 × 1 × 4), then pushed off it by up to ±0.3.
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() - 0.5f, random.NextSingle() * 4f - 2f);
            // Snapping one random axis to its limit puts the point on one of the six faces;
            // CopySign keeps the side it was already on.
            switch (random.Next(3))
            {
                case 0: p.X = MathF.CopySign(1f, p.X); break;
                case 1: p.Y = MathF.CopySign(0.5f, p.Y); break;
                default: p.Z = MathF.CopySign(2f, p.Z); break;
            }
            p += Jitter(random, 0.3f);
            if (i % 100 == 0)
            {
                // One point in a hundred, 30 of 3000, is thrown outwards to widen the cloud's
                // extent.
                p *= 5f;
            }
            // The random draws above happen for each cloud kind, and Flat overrides Y only after
            // the push and the scaling, so the far points stay on the plane too.
            points[i] = cloud switch
            {
                Cloud.Flat => p with { Y = 0.5f },
                Cloud.OnePoint => new Vector3(0.2f, 0.45f, 1.9f),
                _ => p,
            };
        }
        if (cloud == Cloud.NonFinite)
        {
            points[7] = new Vector3(float.NaN, 0f, 0f);
            points[8] = new Vector3(0f, float.PositiveInfinity, 0f);
            points[9] = new Vector3(float.NegativeInfinity, 0.5f, float.NaN);
        }
        return points;
    }

    private static int[] Bits(float[] values) => Array.ConvertAll(values, BitConverter.SingleToInt32Bits);

    /// <summary>The binding as a plain loop computes it: every triangle in index order tests every vertex.</summary>
    private static VertexWeights PlainBinding(ColliderDeform collider, ComponentDeform part, float maxDepth)
    {
        // Positions and normals go to world space first, so depths and edge tolerances are
        // measured there and not in the hull's scaled space.
        var c = collider.transform;
        var mesh = collider.originalMesh!;
        var v = Array.ConvertAll(mesh.vertices, c.TransformPoint);
        var normals = Array.ConvertAll(mesh.normals, c.TransformDirection);
        var tris = mesh.triangles;
        var points = part.GetWorldVertices();
        var n = points.Length;
        var bound = new int[n];
        // -1 marks an unbound vertex, because 0 is the position of a real triangle.
        Array.Fill(bound, -1);
        var weights = new float[3 * n];
        var best = new float[n];
        // j is the position of the triangle's first corner in the index list, and it is this
        // position that gets stored, so bound values are multiples of 3.
        for (var j = 0; j + 2 < tris.Length; j += 3)
        {
            Vector3 va = v[tris[j]], vb = v[tris[j + 1]], vc = v[tris[j + 2]];
            Vector3 na = normals[tris[j]], nb = normals[tris[j + 1]], nc = normals[tris[j + 2]];
            var eab = vb - va;
            var ebc = vc - vb;
            var eca = va - vc;
            var normal = Vectors.Normalize(Vector3.Cross(eab, vc - va));
            // The side plane through an edge contains the mean of its two corner normals, so
            // neighbouring prisms lean together. The cross product points into the triangle, which
            // makes positive distances inside.
            var mab = Vectors.Normalize(Vector3.Cross((na + nb) / 2f, eab));
            var mbc = Vectors.Normalize(Vector3.Cross((nb + nc) / 2f, ebc));
            var mca = Vectors.Normalize(Vector3.Cross((na + nc) / 2f, eca));
            float lab = eab.Length(), lbc = ebc.Length(), lca = eca.Length();
            var area = MathUtils.TriangleArea(lab, lbc, lca);
            // Written as a negation so that a NaN area is skipped along with a zero one.
            if (!(area > 0f))
            {
                continue;
            }
            float ra = Reach(normal, na, maxDepth), rb = Reach(normal, nb, maxDepth), rc = Reach(normal, nc, maxDepth);
            // The box is part of the rule and not just a shortcut: over an upright prism starting
            // at x = 0, a point at x = -0.005 passes the edge tolerance below but is refused here.
            var box = Bounds.FromMinMax(va + ra * na, va + ra * na);
            box.Encapsulate(va - ra * na);
            box.Encapsulate(vb + rb * nb);
            box.Encapsulate(vb - rb * nb);
            box.Encapsulate(vc + rc * nc);
            box.Encapsulate(vc - rc * nc);
            for (var i = 0; i < n; i++)
            {
                var p = points[i];
                if (!box.Contains(p))
                {
                    continue;
                }
                var h = Vector3.Dot(p - va, normal);
                // The limit is exclusive, and the negated form also refuses a NaN depth.
                if (!(MathF.Abs(h) < maxDepth))
                {
                    continue;
                }
                var sab = Vector3.Dot(mab, p - va);
                var sbc = Vector3.Dot(mbc, p - vb);
                var sca = Vector3.Dot(mca, p - vc);
                if (sab < -0.01f || sbc < -0.01f || sca < -0.01f)
                {
                    continue;
                }
                // A point just outside an edge, by up to 0.01, scores 10. Depths stay below 0.2,
                // so a triangle that really holds the point beats it.
                var score = sab < 0f || sbc < 0f || sca < 0f ? 10f : h;
                // The lowest signed score wins, so -0.1 beats 0.05. Equal scores pass on, which
                // gives a tie to the later triangle; best means nothing until the vertex is bound.
                if (bound[i] != -1 && score > best[i])
                {
                    continue;
                }
                var q = p - h * normal;
                var wa = SubArea(lbc, Vector3.Distance(q, vb), Vector3.Distance(q, vc)) / area;
                var wb = SubArea(lca, Vector3.Distance(q, va), Vector3.Distance(q, vc)) / area;
                var wc = SubArea(lab, Vector3.Distance(q, va), Vector3.Distance(q, vb)) / area;
                // The areas are unsigned, so a projection outside the triangle sums to more than
                // 1. Refusing it before best is written keeps an earlier binding intact.
                if (wa + wb + wc > 1.5f)
                {
                    continue;
                }
                best[i] = score;
                var ratio = h / maxDepth;
                // Full weight holds down to half the depth behind the face, then fades to 0 at
                // full depth: a ratio of -0.75 gives cos(-π/4), about 0.707.
                var falloff = ratio >= -0.5f ? 1f : MathF.Cos((ratio + 0.5f) * 3.1415927f);
                bound[i] = j;
                weights[3 * i] = falloff * wa;
                weights[3 * i + 1] = falloff * wb;
                weights[3 * i + 2] = falloff * wc;
            }
        }
        return new VertexWeights { triangles = bound, weights = weights };
    }

    private static float SubArea(float l0, float l1, float l2)
    {
        // A NaN area counts as 0, so a projection on an edge or corner cannot spread NaN into the
        // weights.
        var a = MathUtils.TriangleArea(l0, l1, l2);
        return float.IsNaN(a) ? 0f : a;
    }

    private static float Reach(Vector3 faceNormal, Vector3 cornerNormal, float maxDepth)
    {
        // This is the length along the corner normal that covers maxDepth along the face normal,
        // maxDepth / cos(angle): 0.2 stays 0.2 at 0° and becomes 0.4 at 60°.
        var t = MathF.Tan(Vectors.Angle(faceNormal, cornerNormal) * 0.017453292f) * maxDepth;
        return MathF.Sqrt(maxDepth * maxDepth + t * t);
    }
}
