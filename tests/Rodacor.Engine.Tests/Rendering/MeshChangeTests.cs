/*
 * Checks how a Mesh tracks what has changed since the last upload, and that its reused storage
 * never leaks old data. SetVertices with an unchanged count marks only the blocks of
 * Mesh.ChangeBlockSize vertices that differ; the other changes tested set allChanged. TakeChanges
 * clears the marks, so the tests call it first through Uploaded and then look at what one change
 * marks.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class MeshChangeTests
{
    private const int Block = Mesh.ChangeBlockSize;

    /// <summary>
    /// Filling a new mesh marks it as changed, so the marks are taken here to leave a clean
    /// starting point.
    /// </summary>
    private static Mesh Uploaded(int vertices)
    {
        var mesh = new Mesh { vertices = new Vector3[vertices] };
        mesh.TakeChanges();
        return mesh;
    }

    /// <summary>
    /// The mesh has 2 × Block + 10 vertices: two full blocks and a third of 10. The rows move
    /// nothing, the first vertex, the two vertices on either side of a block border, and the very
    /// last vertex.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new bool[] { false, false, false })]
    [InlineData(new[] { 0 }, new[] { true, false, false })]
    [InlineData(new[] { Block - 1, Block }, new[] { true, true, false })]
    [InlineData(new[] { (2 * Block) + 9 }, new[] { false, false, true })]
    public void Same_sized_position_writes_mark_only_the_blocks_that_differ(int[] moved, bool[] blocks)
    {
        var mesh = Uploaded((2 * Block) + 10);
        var next = mesh.vertices;
        foreach (var i in moved)
        {
            next[i] = new Vector3(1f, 2f, 3f);
        }
        var version = mesh.version;
        mesh.SetVertices(next);

        Assert.False(mesh.allChanged);
        Assert.Equal(blocks, Enumerable.Range(0, 3).Select(mesh.IsBlockChanged));
        Assert.Equal(next, mesh.vertices);
        // The version rises on each write, even in the row where no vertex moved and no block is
        // marked.
        Assert.True(mesh.version > version);
        mesh.TakeChanges();
        Assert.False(mesh.IsBlockChanged(0) || mesh.IsBlockChanged(1) || mesh.IsBlockChanged(2));
    }

    /// <summary>
    /// The array setter is listed although it keeps the size: unlike SetVertices, it does not
    /// compare blocks. The other attributes have no block tracking in these rows either, even at an
    /// unchanged count.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> WholeChanges => new()
    {
        { "new size", m => m.SetVertices(new Vector3[3]) },
        { "array setter", m => m.vertices = new Vector3[m.vertexCount] },
        { "normals", m => m.SetNormals(new Vector3[m.vertexCount]) },
        { "uvs", m => m.SetUVs(new Vector2[m.vertexCount]) },
        { "colours", m => m.SetColors(new Color32[m.vertexCount]) },
        { "triangles", m => m.SetTriangles([0, 1, 2], 0) },
        { "marked", m => m.MarkChanged() },
    };

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void Any_other_change_asks_for_a_whole_upload(string what, Action<Mesh> change)
    {
        var mesh = Uploaded(Block + 1);
        change(mesh);
        Assert.True(mesh.allChanged, what);
    }

    [Fact]
    public void A_mesh_rewritten_at_changing_sizes_keeps_exactly_the_data_it_was_given()
    {
        var mesh = new Mesh();
        // The sizes grow, shrink and grow again. Each vertex carries its count in Y, so at n = 6 a
        // leftover from the pass with 12 would show as Y = 12.
        foreach (var n in new[] { 4, 12, 6, 40, 5, 40 })
        {
            var v = Enumerable.Range(0, n).Select(i => new Vector3(i, n, 0f)).ToArray();
            var uv = Enumerable.Range(0, n).Select(i => new Vector2(i, n)).ToArray();
            mesh.SetVertices(v);
            mesh.SetUVs(uv);
            // n − 1 is the highest index allowed, so this also checks that the limit follows the
            // current count.
            mesh.SetTriangles([0, 1, n - 1], 0);
            Assert.Equal(n, mesh.vertexCount);
            Assert.Equal(v, mesh.vertices);
            Assert.Equal(uv, mesh.uvSpan.ToArray());
            Assert.Equal([0, 1, n - 1], mesh.triangles);
            mesh.RecalculateBounds();
            // At n = 5 the maximum is (4, 5, 0); counting old vertices from the pass with 40 would
            // give 39 in X.
            Assert.Equal(new Vector3(n - 1, n, 0f), mesh.bounds.max);
        }

        // Storage left over from a larger size is not data: indices past the count are refused.
        mesh.SetVertices(new Vector3[4]);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 10], 0));
        Assert.Equal(4, mesh.Copy().vertexCount);
    }
}
