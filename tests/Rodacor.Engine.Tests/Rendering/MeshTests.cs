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

        var own = a.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.sharedMesh);
        Assert.Same(own, a.mesh);
        own.vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One, Vector3.One, Vector3.One];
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
        Assert.Equal(new Vector3(1, 2, 4), m.bounds.center);
        Assert.Equal(new Vector3(4, 4, 4), m.bounds.size);
    }

    [Fact]
    public void A_changed_mesh_is_drawn_with_its_new_version()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, 5));
        var mesh = r.GetComponent<MeshHolder>()!.mesh!;
        f.host.Run(1);
        var first = f.device.draws[0].meshVersion;
        mesh.SetVertices(mesh.vertexSpan);
        f.host.Run(1);
        Assert.True(f.device.draws[0].meshVersion > first);
    }
}
