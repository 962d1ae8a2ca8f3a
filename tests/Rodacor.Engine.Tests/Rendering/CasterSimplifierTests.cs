using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class CasterSimplifierTests
{
    /// <summary>A flat square of side 1 at height <paramref name="y"/>, <paramref name="n"/> × <paramref name="n"/> quads.</summary>
    private static (Vector3[] positions, ushort[] indices) Grid(int n, float y = 0f, int firstVertex = 0)
    {
        var positions = new Vector3[(n + 1) * (n + 1)];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                positions[(j * (n + 1)) + i] = new Vector3(i / (float)n, y, j / (float)n);
            }
        }
        var indices = new List<ushort>();
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = firstVertex + (j * (n + 1)) + i;
                indices.AddRange([(ushort)a, (ushort)(a + n + 1), (ushort)(a + 1), (ushort)(a + 1), (ushort)(a + n + 1), (ushort)(a + n + 2)]);
            }
        }
        return (positions, indices.ToArray());
    }

    /// <summary>A sphere of <paramref name="radius"/>, flat-shaded the way the content generator splits seams: every row its own vertices.</summary>
    private static (Vector3[] positions, ushort[] indices) Sphere(float radius, int rings, int segments)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        for (var r = 0; r < rings; r++)
        {
            // Each band of quads has its own copy of its two rings of vertices: seams to weld.
            var start = positions.Count;
            for (var k = 0; k <= 1; k++)
            {
                var theta = MathF.PI * (r + k) / rings;
                for (var s = 0; s <= segments; s++)
                {
                    var phi = 2f * MathF.PI * s / segments;
                    positions.Add(radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
                }
            }
            for (var s = 0; s < segments; s++)
            {
                var a = start + s;
                var b = start + segments + 1 + s;
                indices.AddRange([(ushort)a, (ushort)b, (ushort)(a + 1), (ushort)(a + 1), (ushort)b, (ushort)(b + 1)]);
            }
        }
        return (positions.ToArray(), indices.ToArray());
    }

    private static Vector3 Normal(Vector3[] p, ReadOnlySpan<ushort> tri) => Vector3.Cross(p[tri[1]] - p[tri[0]], p[tri[2]] - p[tri[0]]);

    private static float Area(Vector3[] positions, ReadOnlySpan<ushort> indices)
    {
        var area = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            area += Normal(positions, indices.Slice(t, 3)).Length() / 2f;
        }
        return area;
    }

    /// <summary>The distance from <paramref name="p"/> to the nearest of the triangles.</summary>
    private static float Distance(Vector3 p, Vector3[] positions, ReadOnlySpan<ushort> indices)
    {
        var best = float.MaxValue;
        for (var t = 0; t < indices.Length; t += 3)
        {
            best = MathF.Min(best, Vector3.Distance(p, Closest(p, positions[indices[t]], positions[indices[t + 1]], positions[indices[t + 2]])));
        }
        return best;
    }

    /// <summary>The point of triangle abc nearest p (by regions of the triangle's plane).</summary>
    private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (d1 / (d1 - d3) * ab);
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (d2 / (d2 - d6) * ac);
        }
        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + ((d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b));
        }
        var denominator = 1f / (va + vb + vc);
        return a + (ab * vb * denominator) + (ac * vc * denominator);
    }

    [Fact]
    public void A_finely_tessellated_flat_panel_keeps_its_exact_outline_with_a_handful_of_triangles()
    {
        var (positions, indices) = Grid(40);
        var output = Array.Empty<ushort>();

        var count = CasterSimplifier.Simplify(positions, indices, 0.01f, ref output);

        Assert.InRange(count / 3, 2, 40);
        var kept = output.AsSpan(0, count);
        // Only the mesh's own vertices, no triangle turned over, and the square covered exactly:
        // the rim may not move in, so there is no hole and nothing outside it.
        Assert.All(kept.ToArray(), i => Assert.InRange(i, 0, positions.Length - 1));
        for (var t = 0; t < count; t += 3)
        {
            Assert.True(Normal(positions, kept.Slice(t, 3)).Y > 0f, "turned over");
        }
        Assert.Equal(1f, Area(positions, kept), 3);
    }

    [Fact]
    public void A_curved_part_stays_within_the_bound_of_its_surface_across_welded_seams()
    {
        const float bound = 0.01f;
        var (positions, indices) = Sphere(0.3f, 24, 48);
        var output = Array.Empty<ushort>();

        var count = CasterSimplifier.Simplify(positions, indices, bound, ref output);

        Assert.InRange(count, 1, indices.Length / 2);
        var kept = output.AsSpan(0, count);
        // Every vertex of the true surface is near the simplified one (a hole at a seam would leave
        // the band's vertices far from it), and the simplified one keeps the sphere's size.
        foreach (var p in positions)
        {
            Assert.InRange(Distance(p, positions, kept), 0f, 2f * bound);
        }
        var sphereArea = 4f * MathF.PI * 0.3f * 0.3f;
        Assert.InRange(Area(positions, kept), 0.9f * sphereArea, sphereArea);
    }

    [Fact]
    public void The_two_skins_of_a_thin_panel_both_still_cast()
    {
        // A door: an outer and an inner skin 1 cm apart, open at the rim.
        var (outer, outerIndices) = Grid(40, 0f);
        var (inner, innerIndices) = Grid(40, 0.01f, firstVertex: outer.Length);
        Vector3[] positions = [.. outer, .. inner];
        ushort[] indices = [.. outerIndices, .. innerIndices];
        var output = Array.Empty<ushort>();

        var count = CasterSimplifier.Simplify(positions, indices, 0.02f, ref output);

        Assert.True(count > 0);
        var triangles = output.AsSpan(0, count).ToArray().Chunk(3).ToArray();
        Assert.All(triangles, t => Assert.Single(t.Select(i => i < outer.Length).Distinct()));
        Assert.Equal(1f, Area(positions, triangles.Where(t => t[0] < outer.Length).SelectMany(x => x).ToArray()), 3);
        Assert.Equal(1f, Area(positions, triangles.Where(t => t[0] >= outer.Length).SelectMany(x => x).ToArray()), 3);
    }

    [Theory]
    [InlineData(4, 0.01f)]    // 32 triangles: too small to be worth it
    [InlineData(40, 0f)]      // no bound: full detail
    [InlineData(40, -1f)]
    [InlineData(40, float.NaN)]
    public void A_mesh_that_gains_nothing_or_asks_for_full_detail_is_cast_as_it_is(int n, float bound)
    {
        var (positions, indices) = Grid(n);
        var output = Array.Empty<ushort>();

        Assert.Equal(-1, CasterSimplifier.Simplify(positions, indices, bound, ref output));
    }

    [Fact]
    public void A_tightly_curved_part_that_cannot_lose_a_fifth_of_its_triangles_is_cast_as_it_is()
    {
        var (positions, indices) = Sphere(0.3f, 8, 12);
        var output = Array.Empty<ushort>();

        Assert.Equal(-1, CasterSimplifier.Simplify(positions, indices, 0.0001f, ref output));
    }

    [Fact]
    public void An_index_outside_the_vertices_is_refused_rather_than_read()
    {
        var (positions, indices) = Grid(40);
        indices[7] = (ushort)positions.Length;
        var output = Array.Empty<ushort>();

        Assert.Equal(-1, CasterSimplifier.Simplify(positions, indices, 0.01f, ref output));
    }
}
