using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Opaque_draws_group_by_shader_material_and_mesh_and_blended_ones_stay_farthest_first()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var a = new Material { name = "a" };
        var b = new Material { name = "b" };
        var unlit = new Material(TestShaders.VertexColorUnlit) { name = "unlit" };
        var glass = new Material(TestShaders.VertexColorBlended) { name = "glass" };
        var cube = RenderFixture.Cube();
        var small = RenderFixture.Cube(0.5f);
        // Found in this order, one metre apart, so each draw is known by its distance.
        Mesh(f.AddCube(new Vector3(0, 0, 5), a), cube);
        f.AddCube(new Vector3(0, 0, 6), unlit);
        f.AddCube(new Vector3(0, 0, 7), glass);
        f.AddCube(new Vector3(0, 0, 8), b);
        Mesh(f.AddCube(new Vector3(0, 0, 9), a), small);
        f.AddCube(new Vector3(0, 0, 10), unlit);
        f.AddCube(new Vector3(0, 0, 11), glass);
        Mesh(f.AddCube(new Vector3(0, 0, 12), a), cube);
        f.AddCube(new Vector3(0, 0, 13), glass);

        for (var frame = 0; frame < 2; frame++)
        {
            f.host.Run(1);

            // Standard before unlit (the first draw used it); within it "a" before "b"; within "a"
            // the cube before the small one (each other renderer has a cube of its own); equals keep the order they were found in.
            Assert.Equal([5f, 12f, 9f, 8f, 6f, 10f, 13f, 11f, 7f], f.device.draws.Select(d => d.model.M43).ToArray());
        }
    }

    private static void Mesh(MeshRenderer renderer, Mesh mesh) => renderer.sceneObject.GetComponent<MeshHolder>()!.sharedMesh = mesh;
}
