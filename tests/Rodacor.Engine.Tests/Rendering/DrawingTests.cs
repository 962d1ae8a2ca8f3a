/*
 * Renders frames through a RenderFixture and checks what reaches its device, in which order and
 * with which material, sub-mesh and target. Most tests follow one path: add a camera, add cubes or
 * scripts, call f.host.Run(1), then read f.device.draws, which holds the draws of the latest frame
 * only. The two nested scripts stand in for game code: one logs the render callbacks and draws in
 * immediate mode, the other submits a mesh from Update. The last two tests run no frame and query
 * the cameras directly.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class DrawingTests
{
    private sealed class RenderCallbacks : Script
    {
        public readonly List<string> calls = new();

        protected internal override void OnPreRender() => calls.Add("pre");

        /// <summary>
        /// Draws one 10 × 10 quad from four vertices, which the device reports in quadsDrawn. The
        /// matrix is pushed before the pixel matrix is loaded and popped after End, so the change
        /// does not outlast the callback.
        /// </summary>
        protected internal override void OnRenderObject()
        {
            calls.Add("object");
            Immediate.PushMatrix();
            Immediate.LoadPixelMatrix();
            Immediate.Begin(ImmediateMode.Quads);
            Immediate.Color(Color.red);
            Immediate.Vertex3(0, 0, 0);
            Immediate.Vertex3(0, 10, 0);
            Immediate.Vertex3(10, 10, 0);
            Immediate.Vertex3(10, 0, 0);
            Immediate.End();
            Immediate.PopMatrix();
        }

        protected internal override void OnPostRender() => calls.Add("post");
    }

    private sealed class DrawEachFrame : Script
    {
        public Mesh mesh = RenderFixture.Cube();
        public Material material = new();
        public bool draw = true;

        protected internal override void Update()
        {
            // A submitted mesh lasts one frame, so it has to be submitted again in each Update to
            // stay visible. Clearing draw is enough to make it vanish in the next frame.
            if (draw)
            {
                Graphics.DrawMesh(mesh, new Vector3(0, 0, 5), Quaternion.Identity, material, 0);
            }
        }
    }

    [Fact]
    public void Render_callbacks_run_in_order_on_the_camera_object_only()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var onCamera = cam.AddComponent<RenderCallbacks>();
        // The same script on an object without a camera. Its empty log shows that the callbacks go
        // to the camera's own object, and the single quad counted below confirms that
        // OnRenderObject ran once.
        var elsewhere = new SceneObject("other").AddComponent<RenderCallbacks>();
        f.host.Run(1);
        Assert.Equal(["pre", "object", "post"], onCamera.calls);
        Assert.Empty(elsewhere.calls);
        Assert.Equal(1, f.device.quadsDrawn);
    }

    [Fact]
    public void DrawMesh_shows_for_one_frame()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var s = new SceneObject("drawer").AddComponent<DrawEachFrame>();
        f.host.Run(1);
        Assert.Single(f.device.draws);
        s.draw = false;
        f.host.Run(1);
        Assert.Empty(f.device.draws);
    }

    [Fact]
    public void Each_sub_mesh_draws_with_its_material_and_the_last_serves_the_rest()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, 5));
        var mesh = r.GetComponent<MeshHolder>()!.mesh!;
        var tris = mesh.triangles;
        // The triangle list was read before the split because the calls below share it out again:
        // indices 0 to 11 (four triangles), 12 to 23, and what is left. SetTriangles needs the
        // sub-mesh to exist, so the count is raised first.
        mesh.subMeshCount = 3;
        mesh.SetTriangles(tris[..12], 0);
        mesh.SetTriangles(tris[12..24], 1);
        mesh.SetTriangles(tris[24..], 2);
        var a = new Material { name = "a" };
        var b = new Material { name = "b" };
        // Two materials for three sub-meshes: sub-mesh 2 has no entry of its own and falls back to
        // the last one, b.
        r.sharedMaterials = [a, b];
        f.host.Run(1);
        Assert.Equal([("a", 0), ("b", 1), ("b", 2)], f.device.draws.Select(d => (d.material.name, d.subMesh)).ToArray());
    }

    [Fact]
    public void Blended_materials_draw_after_opaque_ones()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var marks = new Material(TestShaders.VertexColorBlended) { name = "marks" };
        // The blended cube is added first and stands nearer (5 against 6), so neither creation
        // order nor nearest-first order would put "solid" in front.
        f.AddCube(new Vector3(0, 0, 5), marks);
        f.AddCube(new Vector3(0, 0, 6), new Material { name = "solid" });
        f.host.Run(1);
        Assert.Equal(["solid", "marks"], f.device.draws.Select(d => d.material.name).ToArray());
    }

    [Fact]
    public void Blended_materials_draw_farthest_first()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var shader = TestShaders.VertexColorBlended;
        // Added as 5, 20, 10, which is sorted in neither direction, so only a sort by distance
        // gives 20, 10, 5.
        f.AddCube(new Vector3(0, 0, 5), new Material(shader) { name = "near" });
        f.AddCube(new Vector3(0, 0, 20), new Material(shader) { name = "far" });
        f.AddCube(new Vector3(0, 0, 10), new Material(shader) { name = "middle" });
        f.host.Run(1);
        Assert.Equal(["far", "middle", "near"], f.device.draws.Select(d => d.material.name).ToArray());
    }

    [Fact]
    public void Cameras_render_by_depth()
    {
        using var f = new RenderFixture();
        var late = f.AddCamera(Vector3.Zero, Quaternion.Identity, "late");
        // The camera created first gets the higher depth, so creation order would give the
        // opposite result. One cube seen by two cameras makes two draws, and the target tells them
        // apart: null for early, the named texture for late.
        late.depth = 5;
        late.targetTexture = new RenderTarget(8, 8) { name = "late" };
        var early = f.AddCamera(Vector3.Zero, Quaternion.Identity, "early");
        early.depth = -1;
        f.AddCube(new Vector3(0, 0, 5));
        f.host.Run(1);
        Assert.Equal(2, f.device.draws.Count);
        Assert.Null(f.device.draws[0].target);
        Assert.Equal("late", f.device.draws[1].target!.name);
    }

    [Fact]
    public void Main_camera_is_found_by_tag()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity, "side");
        var main = f.AddCamera(Vector3.Zero, Quaternion.Identity, "main");
        // The tag goes on the second camera, so returning simply the first one would fail.
        main.sceneObject.tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.main);
    }

    [Fact]
    public void World_to_screen_has_its_origin_bottom_left()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        // A point straight ahead lands in the middle of the screen, (640, 360), and Z carries its
        // distance from the camera, 10. The last argument of Equal is the number of decimals
        // compared.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 4);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 640f && upRight.Y > 360f);
    }
}
