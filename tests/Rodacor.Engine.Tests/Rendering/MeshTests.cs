/*
 * Checks the basic behaviour of Mesh and of the MeshHolder that carries it: private copies,
 * bounds, versions and writing in place. Reading MeshHolder.mesh makes a private copy, whereas
 * sharedMesh gives whatever is installed at the time. Writes raise the mesh's version, which is
 * recorded with each draw, so one test renders two frames to see it arrive.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Private_mesh_is_copied_once_and_installed_as_the_shared_mesh()
    {
        using var f = new RenderFixture();
        var shared = RenderFixture.Cube();
        var a = new SceneObject("a").AddComponent<MeshHolder>();
        var b = new SceneObject("b").AddComponent<MeshHolder>();
        a.sharedMesh = shared;
        b.sharedMesh = shared;

        // The first read copies the shared mesh and installs the copy, so sharedMesh of a now
        // returns it too, while b still holds the original.
        var own = a.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.sharedMesh);
        Assert.Same(own, a.mesh);
        own.vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One, Vector3.One, Vector3.One];
        // The shared cube keeps its first corner at −0.5 on each axis, which shows that the copy
        // has vertex storage of its own.
        Assert.Equal(new Vector3(-0.5f), shared.vertexSpan[0]);
        Assert.Same(shared, b.sharedMesh);

        // A new shared mesh drops the private copy; the next private use copies the new one.
        var other = RenderFixture.Cube(2f);
        a.sharedMesh = other;
        var second = a.mesh!;
        Assert.NotSame(other, second);
        Assert.NotSame(own, second);
    }

    [Fact]
    public void Recalculated_bounds_span_the_vertices()
    {
        var m = new Mesh { vertices = [new Vector3(-1, 0, 2), new Vector3(3, 4, 6)] };
        m.RecalculateBounds();
        // The corners are (−1, 0, 2) and (3, 4, 6): the centre is half their sum and the size
        // their difference.
        Assert.Equal(new Vector3(1, 2, 4), m.bounds.center);
        Assert.Equal(new Vector3(4, 4, 4), m.bounds.size);
    }

    [Fact]
    public void A_changed_mesh_is_drawn_with_its_new_version()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, 5));
        // The private copy is made before the first frame, so both frames draw the same mesh and
        // their versions can be compared.
        var mesh = r.GetComponent<MeshHolder>()!.mesh!;
        f.host.Run(1);
        var first = f.device.draws[0].meshVersion;
        // The same positions are written back, so it is the write itself that raises the version,
        // not a difference in the data.
        mesh.SetVertices(mesh.vertexSpan);
        f.host.Run(1);
        Assert.True(f.device.draws[0].meshVersion > first);
    }

    [Fact]
    public void Writing_a_mesh_in_place_shrinks_and_grows_it_and_checks_the_triangles_against_the_new_vertices()
    {
        var mesh = new Mesh { name = "marks" };
        Vector3[] four = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        mesh.SetVertices(four);
        mesh.SetTriangles([0, 1, 2, 1, 3, 2], 0);

        // Fewer vertices: the old triangles stand until the new ones are set, which must fit.
        mesh.SetVertices(four.AsSpan(0, 3));
        mesh.SetUVs([Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
        mesh.SetColors([default, default, default]);
        // Both lists are refused: index 3 is out of range now that only vertices 0 to 2 remain,
        // and two indices do not make a whole triangle. A refused call leaves the mesh usable, as
        // the next line shows.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        mesh.SetTriangles([0, 1, 2], 0);

        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal([0, 1, 2], mesh.triangles);
        Assert.Equal(3, mesh.uv.Length);
        Assert.Equal(3, mesh.colors32.Length);
    }
}
