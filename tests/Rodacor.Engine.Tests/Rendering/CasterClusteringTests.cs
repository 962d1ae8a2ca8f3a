using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class CasterClusteringTests
{
    /// <summary>A flat square of side 1 at y = <paramref name="y"/>, <paramref name="n"/> × <paramref name="n"/> quads, facing <paramref name="normal"/>.</summary>
    private static (Vector3[] positions, Vector3[] normals, ushort[] indices) Grid(int n, float y = 0f, Vector3? normal = null, int firstVertex = 0)
    {
        var positions = new Vector3[(n + 1) * (n + 1)];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                positions[(j * (n + 1)) + i] = new Vector3(i / (float)n, y, j / (float)n);
            }
        }
        var normals = Enumerable.Repeat(normal ?? Vector3.UnitY, positions.Length).ToArray();
        var indices = new List<ushort>();
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = firstVertex + (j * (n + 1)) + i;
                indices.AddRange([(ushort)a, (ushort)(a + n + 1), (ushort)(a + 1), (ushort)(a + 1), (ushort)(a + n + 1), (ushort)(a + n + 2)]);
            }
        }
        return (positions, normals, indices.ToArray());
    }

    private static float Area(Vector3[] positions, ReadOnlySpan<ushort> indices)
    {
        var area = 0f;
        for (var t = 0; t < indices.Length; t += 3)
        {
            area += Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]).Length() / 2f;
        }
        return area;
    }

    [Fact]
    public void A_finely_tessellated_quad_casts_far_fewer_triangles_over_the_same_outline_and_none_degenerate()
    {
        const float cell = 0.1f;
        var (positions, normals, indices) = Grid(40);
        var output = Array.Empty<ushort>();

        var count = CasterClustering.Simplify(positions, normals, indices, cell, ref output);

        Assert.InRange(count / 3, 1, indices.Length / 3 / 10);
        var kept = output.AsSpan(0, count);
        for (var t = 0; t < count; t += 3)
        {
            Assert.True(kept[t] != kept[t + 1] && kept[t + 1] != kept[t + 2] && kept[t] != kept[t + 2]);
            Assert.True(Vector3.Cross(positions[kept[t + 1]] - positions[kept[t]], positions[kept[t + 2]] - positions[kept[t]]).Length() > 1e-6f);
        }
        // Every corner of the kept surface is one of the mesh's own vertices, and the outline is
        // the square's to within a cell on each side: no holes, nothing outside it.
        Assert.All(kept.ToArray(), i => Assert.InRange(i, 0, positions.Length - 1));
        Assert.InRange(Area(positions, kept), (1f - (2f * cell)) * (1f - (2f * cell)), 1f + 1e-4f);
        var used = kept.ToArray().Select(i => positions[i]).ToArray();
        Assert.InRange(used.Min(p => p.X), 0f, cell);
        Assert.InRange(used.Max(p => p.X), 1f - cell, 1f);
        Assert.InRange(used.Min(p => p.Z), 0f, cell);
        Assert.InRange(used.Max(p => p.Z), 1f - cell, 1f);
    }

    [Theory]
    [InlineData(4, 0.1f)]   // 32 triangles: too small to be worth it
    [InlineData(40, 0f)]    // no cell: full detail
    [InlineData(40, 0.001f)] // cells finer than the vertices: nothing to gain
    [InlineData(40, 10f)]   // the whole quad in one cell: nothing would be left
    public void A_mesh_that_gains_nothing_is_cast_as_it_is(int n, float cell)
    {
        var (positions, normals, indices) = Grid(n);
        var output = Array.Empty<ushort>();

        Assert.Equal(-1, CasterClustering.Simplify(positions, normals, indices, cell, ref output));
    }

    [Fact]
    public void The_two_skins_of_a_panel_thinner_than_a_cell_are_kept_apart()
    {
        // A door: an outer and an inner skin 1 cm apart, facing away from each other.
        var (outer, outerNormals, outerIndices) = Grid(40, 0f, Vector3.UnitY);
        var (inner, innerNormals, innerIndices) = Grid(40, 0.01f, -Vector3.UnitY, firstVertex: outer.Length);
        Vector3[] positions = [.. outer, .. inner];
        Vector3[] normals = [.. outerNormals, .. innerNormals];
        ushort[] indices = [.. outerIndices, .. innerIndices];
        var output = Array.Empty<ushort>();

        var count = CasterClustering.Simplify(positions, normals, indices, 0.1f, ref output);

        Assert.True(count > 0);
        var kept = output.AsSpan(0, count).ToArray();
        // No triangle mixes the skins, and both still cover the square.
        for (var t = 0; t < count; t += 3)
        {
            var skins = kept.Skip(t).Take(3).Select(i => i < outer.Length).Distinct().Count();
            Assert.Equal(1, skins);
        }
        var outerKept = kept.Chunk(3).Where(tri => tri[0] < outer.Length).SelectMany(x => x).ToArray();
        var innerKept = kept.Chunk(3).Where(tri => tri[0] >= outer.Length).SelectMany(x => x).ToArray();
        Assert.InRange(Area(positions, outerKept), 0.6f, 1f + 1e-4f);
        Assert.InRange(Area(positions, innerKept), 0.6f, 1f + 1e-4f);
    }
}
