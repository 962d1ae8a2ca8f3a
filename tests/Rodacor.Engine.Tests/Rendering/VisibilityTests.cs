/*
 * Checks which boxes a camera draws, through the isVisible flag and the draws recorded by the
 * fixture's device. Each test builds a scene in a RenderFixture, runs the host for a frame and
 * then reads the flag. The flag reflects the latest rendering, so a change to a transform, layer
 * or mask shows only after another Run or a direct Render call. The cubes reach 0.5 to each side
 * of their centre, which the borderline positions rely on.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class VisibilityTests
{
    /// <summary>
    /// With 60 degrees vertically, the half height at depth 10 is 10 × tan 30° = 5.8. A box at x =
    /// 9 is therefore inside only because the view is wider than it is high. At z = 0.1 the box
    /// spans -0.4 to 0.6, so culling by its centre or by its nearest face alone would be wrong.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // in front
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(30f, 0f, 10f, false)]   // far beside (outside a 60 degree view)
    [InlineData(9f, 0f, 10f, true)]     // beside but still inside the wide horizontal view
    [InlineData(0f, 0f, 2000f, false)]  // past the far plane
    [InlineData(0f, 0f, 0.1f, true)]    // straddling the near plane
    public void Visible_flag_follows_the_frustum(float x, float y, float z, bool expected)
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(x, y, z));
        f.host.Run(1);
        Assert.Equal(expected, r.isVisible);
        // Culling must also save the work: a box out of view leaves no draw on the device.
        Assert.Equal(expected ? 1 : 0, f.device.draws.Count);
    }

    [Fact]
    public void Turning_the_camera_makes_a_box_behind_it_visible()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, -10));
        f.host.Run(1);
        Assert.False(r.isVisible);
        // Half a turn about y points the view from +z to -z, where the box is.
        cam.transform.rotation = Rotations.Euler(0, 180, 0);
        f.host.Run(1);
        Assert.True(r.isVisible);
    }

    [Fact]
    public void Inactive_camera_does_not_render_and_layers_filter()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, 10));
        cam.sceneObject.SetActive(false);
        f.host.Run(1);
        Assert.False(r.isVisible);
        Assert.Equal(0, f.device.camerasRendered);

        cam.sceneObject.SetActive(true);
        r.sceneObject.layer = 5;
        // The mask holds one bit per layer: first all layers but 5, which hides the box, then
        // layer 5 alone, which shows it.
        cam.cullingMask = ~(1 << 5);
        f.host.Run(1);
        Assert.False(r.isVisible);
        cam.cullingMask = 1 << 5;
        f.host.Run(1);
        Assert.True(r.isVisible);
    }

    [Fact]
    public void Visible_flag_clears_the_frame_after_the_box_leaves_the_view()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, 10));
        f.host.Run(1);
        Assert.True(r.isVisible);
        // Only the box moves, so a flag that was set but not reset on the next frame would fail
        // here.
        r.transform.position = new Vector3(0, 0, -10);
        f.host.Run(1);
        Assert.False(r.isVisible);
    }

    [Fact]
    public void Orthographic_camera_sees_its_half_height()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        cam.orthographic = true;
        // The size is half the height, so the view covers y from -2 to 2. Both centres lie above
        // it, and only the extent of the boxes tells them apart.
        cam.orthographicSize = 2f;
        var inside = f.AddCube(new Vector3(0, 2.2f, 5), name: "inside");   // its lower face at 1.7
        var outside = f.AddCube(new Vector3(0, 2.6f, 5), name: "outside"); // its lower face at 2.1
        f.host.Run(1);
        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
    }

    [Fact]
    public void Render_once_now_renders_a_disabled_camera_into_its_target_mid_frame()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        // Run skips a disabled camera, so the first check proves that the later visibility comes
        // from the explicit Render call.
        cam.enabled = false;
        var r = f.AddCube(Vector3.Zero);
        f.host.Run(1);
        Assert.False(r.isVisible);
        var target = new RenderTarget(64, 32);
        cam.targetTexture = target;
        // No Run follows, so the flag and the draw must be up to date as soon as Render returns.
        cam.Render();
        Assert.True(r.isVisible);
        Assert.Same(target, f.device.draws[^1].target);
    }

    [Fact]
    public void Mesh_changed_without_new_bounds_is_culled_where_its_vertices_are()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var r = f.AddCube(new Vector3(0, 0, -10));
        var mesh = r.GetComponent<MeshHolder>()!.mesh!;
        var v = mesh.vertices;
        for (var i = 0; i < v.Length; i++)
        {
            // The object sits at z = -10, so moving its vertices by 20 puts them around z = 10, in
            // front of the camera, while the old bounds still place the box behind it.
            v[i].Z += 20f;
        }
        mesh.vertices = v; // bounds left stale on purpose
        f.host.Run(1);
        Assert.True(r.isVisible);
    }
}
