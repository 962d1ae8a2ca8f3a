/*
 * Draws small scenes in a real window and checks the colours of chosen pixels in the finished
 * frame. Each test passes a callback to the shared fixture, builds its scene there with a
 * SceneBuilder and gets its picture through Grab or GrabFrame, which run the host's frames and let
 * a FrameGrabber script read the last one. The pictures are textures that outlive the scene, so
 * the colour checks run after the callback has returned and the scene is disposed. Pixel positions
 * assume a 320 × 180 window with rows counted from the bottom, which puts the centre at (160, 90).
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another and gives them the same fixture, so no
/// other class of this collection draws in the window while a test here does.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private readonly WindowFixture m_window;

    public WindowTests(WindowFixture window) => m_window = window;

    /// <summary>Reads the finished frame at its end, as a screenshot script would.</summary>
    private sealed class FrameGrabber : Script
    {
        public Texture2D? frame;

        protected internal override void Start() => StartRoutine(Grab());

        private System.Collections.IEnumerator Grab()
        {
            // Start runs while the frame is still under way; waiting for its end lets the read see
            // the finished picture, GUI included.
            yield return WaitForEndOfFrame.instance;
            frame = new Texture2D(Platform.Screen.width, Platform.Screen.height, TextureFormat.RGB24);
            // Copies the whole window from its bottom-left corner, so GetPixel coordinates on the
            // texture are window pixels.
            frame.ReadPixels(new Rect(0, 0, Platform.Screen.width, Platform.Screen.height), 0, 0);
        }
    }

    /// <summary>Runs frames and returns the last one; with RODACOR_TEST_SHOTS set, also writes it there as a PNG to look at.</summary>
    private static Texture2D Grab(DesktopHost host, SceneBuilder scene, int frames = 2, [System.Runtime.CompilerServices.CallerMemberName] string name = "") => GrabFrame(host, scene, frames, name);

    /// <summary>As <see cref="Grab"/>, for the other window tests.</summary>
    internal static Texture2D GrabFrame(DesktopHost host, SceneBuilder scene, int frames = 2, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        // All frames but the last run before the grabber exists. With frames = 1 this runs none,
        // so the picture is the very first frame after the caller's change.
        host.RunFrames(frames - 1);
        if (Environment.GetEnvironmentVariable("RODACOR_TEST_SHOTS") is { Length: > 0 } shots)
        {
            // Asked for only now, so that the PNG shows the same last frame as the returned
            // texture. Grab passes its own caller's name on explicitly; left to the attribute
            // here, each file from it would be called "Grab.png".
            host.CaptureNextFrame(Path.Combine(shots, name + ".png"));
        }
        // Every call adds a new grabber, because Start runs once per script. Earlier grabbers have
        // finished their routine and keep their own texture, so pictures taken before stay as they
        // were.
        var go = new SceneObject("grabber");
        go.transform.SetParent(scene.root.transform, false);
        var grabber = go.AddComponent<FrameGrabber>();
        host.RunFrames(1);
        // Filled by the routine at the end of the frame just run; it would still be null if that
        // routine had not got so far.
        return grabber.frame!;
    }

    [WindowFact]
    public void Lit_box_on_a_ground_plane_with_fog_and_sky()
    {
        // The process id keeps test processes running side by side out of each other's folder. The
        // test creates neither of the two folders, so the capture has to make them.
        var path = Path.Combine(Path.GetTempPath(), $"rodacor-window-{Environment.ProcessId}", "shots", "box.png");
        var frame = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            scene.Camera(new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0));
            // The slab is 0.2 thick and centred at y = −0.1, so its top lies at y = 0, where the
            // unit box centred at y = 0.5 stands.
            scene.Add("ground", SceneBuilder.Box(new Vector3(200, 0.2f, 200)), new Material { color = new Color(0.3f, 0.6f, 0.3f) }, new Vector3(0, -0.1f, 0));
            scene.Add("box", SceneBuilder.Box(Vector3.One), new Material { color = new Color(0.9f, 0.2f, 0.1f) }, new Vector3(0, 0.5f, 0), Rotations.Euler(0, 30, 0));
            // Asked for before Grab runs its two frames, so this file takes the first of them;
            // Grab's own optional PNG is asked for later and takes the second.
            host.CaptureNextFrame(path);
            return Grab(host, scene);
        });
        // The PNG lands in the folder asked for, at the window's size (width and height are the
        // big-endian words at bytes 16 and 20 of the file).
        var png = File.ReadAllBytes(path);
        Assert.Equal((320, 180), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // Goes up twice, from box.png past "shots" to the folder with the process id, and removes
        // that whole tree.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
        // Row 175 is five rows below the top edge, above the horizon. The camera aims at the
        // middle of the box, so row 80 is on its front, just below the centre.
        var s = frame.GetPixel(160, 175);
        var box = frame.GetPixel(160, 80);
        Assert.True(s.b > s.r, $"sky {s}");
        // The bounds are wide because light and fog shift the paint's 0.9, 0.2, 0.1; they only
        // tell red from the sky and the green ground.
        Assert.True(box.r > 0.4f && box.g < 0.3f, $"box {box}");
    }

    /// <summary>
    /// Without lighting the drawn colour is the one given, so tests can compare pixels with it
    /// directly.
    /// </summary>
    private static Material Unlit(Color c) => new(TestShaders.VertexColorUnlit) { color = c };

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. The default tolerance of 0.08 is
    /// about 20 steps of an 8-bit channel.
    /// </summary>
    private static bool Near(Color actual, Color expected, float tolerance = 0.08f) =>
        Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance;

    /// <summary>
    /// Sets a different colour on each side of the centre, so a mirrored axis, a flipped image or
    /// reversed culling shows up as a wrong colour at a known pixel. The same view is then drawn
    /// into a render target, whose orientation could differ from the window's.
    /// </summary>
    [WindowFact]
    public void World_axes_and_pixel_origin_come_out_the_right_way_round()
    {
        var (screen, target) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(Vector3.Zero, Vector3.UnitZ);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            scene.Add("right", SceneBuilder.Box(Vector3.One), Unlit(Color.red), new Vector3(2, 0, 6));
            scene.Add("up", SceneBuilder.Box(Vector3.One), Unlit(Color.blue), new Vector3(0, 1.5f, 6));
            var quad = SceneBuilder.Quad(1f);
            Assert.True(quad.normalSpan[0].Z < 0); // it faces the camera
            scene.Add("front face", quad, Unlit(Color.green), new Vector3(-2, 0, 6));
            // The same mesh turned half round shows its back to the camera. The test expects the
            // background there, so back faces must not be drawn.
            scene.Add("back face", quad, Unlit(Color.green), new Vector3(0, -1.5f, 6), Rotations.Euler(0, 180, 0));
            var screen = Grab(host, scene);

            // Half the window's width and height, so the same view comes out at half scale.
            var rt = new RenderTarget(160, 90);
            cam.targetTexture = rt;
            cam.Render();
            // ReadPixels reads the active target, so it is set before the read and cleared after
            // it. The camera is also detached before the target is destroyed, so neither keeps
            // pointing at it.
            RenderTarget.active = rt;
            var target = new Texture2D(160, 90);
            target.ReadPixels(new Rect(0, 0, 160, 90), 0, 0);
            RenderTarget.active = null;
            cam.targetTexture = null;
            EngineObject.DestroyImmediate(rt);
            return (screen, target);
        });
        // +x is on the right, +y is up (pixel rows count from the bottom).
        Assert.True(Near(screen.GetPixel(160 + 62, 90), Color.red), $"right {screen.GetPixel(222, 90)}");
        // A box 1.5 units up appears about 46 pixels above the centre; the boxes 2 units to the
        // side are sampled 62 pixels out.
        Assert.True(Near(screen.GetPixel(160, 90 + 46), Color.blue), $"up {screen.GetPixel(160, 136)}");
        Assert.True(Near(screen.GetPixel(160 - 62, 90), Color.green), $"front face {screen.GetPixel(98, 90)}");
        Assert.True(Near(screen.GetPixel(160, 90 - 46), Color.black), $"back face {screen.GetPixel(160, 44)}");
        // The offsets are half those of the window: 62 becomes 31 and 46 becomes 23.
        Assert.True(Near(target.GetPixel(80 + 31, 45), Color.red), $"target right {target.GetPixel(111, 45)}");
        Assert.True(Near(target.GetPixel(80, 45 + 23), Color.blue), $"target up {target.GetPixel(80, 68)}");
        Assert.True(Near(target.GetPixel(80, 45 - 23), Color.black));
    }

    /// <summary>
    /// Lays one box per shader out in a grid and samples the middle of each, then gives a material
    /// already in use a decal and checks that this needs no new shader program.
    /// </summary>
    [WindowFact]
    public void Each_shader_draws_what_it_promises()
    {
        var frames = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -10), Vector3.Zero);
            cam.orthographic = true;
            cam.orthographicSize = 4.5f; // 9 units high, 16 wide: 20 pixels a unit
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.white;

            // Car body seen on its +x flank (turned so that flank faces the camera): the decal
            // texture (opaque white) is tinted green over the red paint.
            var decal = new Texture2D(2, 2);
            decal.Fill(Color.white);
            decal.Apply();
            var paint = new Material(TestShaders.CarBody) { color = Color.red };
            paint.SetColor("_DecalsColor", Color.green);
            paint.SetTexture("_SideDecalTex", decal);
            scene.Add("body with decal", SceneBuilder.Box(new Vector3(2, 2, 2)), paint, new Vector3(-5, 2, 0), Rotations.Euler(0, 90, 0));
            // Has no decal texture yet: the first picture needs it plain red, and the second shows
            // it after the decal is added.
            var plain = new Material(TestShaders.CarBody) { color = Color.red };
            scene.Add("body", SceneBuilder.Box(new Vector3(2, 2, 2)), plain, new Vector3(-2, 2, 0), Rotations.Euler(0, 90, 0));

            // Lamp glass glowing orange through its renderer's tint.
            var lamp = scene.Add("lamp", SceneBuilder.Box(new Vector3(2, 2, 2)), new Material(TestShaders.LampGlass) { color = new Color(0.2f, 0.2f, 0.2f) }, new Vector3(2, 2, 0));
            // The tint is set on this renderer alone, not in the material, so a bright pixel
            // proves that the block's values reach the shader.
            var block = new PropertyBlock();
            block.SetColor("_TintColor", new Color(0.5f, 0.25f, 0f, 1f));
            lamp.SetPropertyBlock(block);

            // Blended vertex colours: black at half alpha over the white background.
            scene.Add("mark", SceneBuilder.Box(new Vector3(2, 2, 0.1f), new Color32(0, 0, 0, 128)), new Material(TestShaders.VertexColorBlended), new Vector3(5, 2, 0));

            // Unlit vertex colours come out exactly, whatever the sun does.
            scene.Add("bar", SceneBuilder.Box(new Vector3(2, 2, 0.1f), new Color32(0, 0, 255, 255)), new Material(TestShaders.VertexColorUnlit), new Vector3(-5, -2, 0));

            // Standard: lit and fogged white is neither pure white nor dark.
            scene.Add("standard", SceneBuilder.Box(new Vector3(2, 2, 2)), new Material { color = new Color(0.8f, 0.8f, 0.8f) }, new Vector3(-2, -2, 0), Rotations.Euler(30, 30, 0));
            var first = Grab(host, scene);

            // Warmed up, the plain paint's decal variant is ready: giving it a decal in play
            // compiles nothing and draws the decal.
            host.renderer.WarmUpShaders();
            var device = (Engine.Rendering.Desktop.DesktopRenderDevice)host.renderer.device;
            // Read after the warm-up, so that programs compiled by it are not counted; the
            // difference taken below covers just the new decal and its frame.
            var compiles = device.programCompiles;
            plain.SetTexture("_SideDecalTex", decal);
            // The name is given so that this PNG does not overwrite the first one, which is named
            // after the test.
            var second = Grab(host, scene, name: "Each_shader_draws_what_it_promises_decal_added");
            return (first, second, device.programCompiles - compiles);
        });
        var (frame, withDecal, compiled) = frames;
        Assert.Equal(0, compiled);
        Assert.True(withDecal.GetPixel(160 - 2 * 20, 90 + 2 * 20).g > 0.6f, $"decal added {withDecal.GetPixel(120, 130)}");
        // Turns world units into pixels of the first picture at 20 pixels a unit from the centre:
        // At(-5, 2) reads pixel (60, 130).
        Color At(float x, float y) => frame.GetPixel((int)(160 + x * 20), (int)(90 + y * 20));
        Assert.True(Near(At(-5, 2), new Color(0, 1, 0), 0.25f) && At(-5, 2).g > 0.6f, $"decal {At(-5, 2)}");
        Assert.True(At(-2, 2).r > 0.5f && At(-2, 2).g < 0.2f, $"paint {At(-2, 2)}");
        Assert.True(At(2, 2).r > 0.8f && At(2, 2).g > 0.35f && At(2, 2).b < 0.2f, $"lamp {At(2, 2)}");
        // Alpha 128 of 255 is about 0.502, so black over white leaves about 0.498. The narrow
        // tolerance also shows that one layer was blended: a second one, such as the box's back,
        // would give about 0.25.
        Assert.True(Near(At(5, 2), new Color(0.5f, 0.5f, 0.5f), 0.05f), $"blended {At(5, 2)}");
        // A tolerance of 0.01 is under three 8-bit steps, so even slight lighting or fog would
        // fail.
        Assert.True(Near(At(-5, -2), Color.blue, 0.01f), $"unlit {At(-5, -2)}");
        var lit = At(-2, -2);
        // Comparing the pixel with a grey made of its own red value checks that the channels agree
        // without fixing how bright the light makes it.
        Assert.True(lit.r > 0.2f && lit.r < 0.98f && Near(lit, new Color(lit.r, lit.r, lit.r), 0.1f), $"standard {lit}");
    }

    [WindowFact]
    public void A_mesh_changed_between_frames_is_drawn_changed()
    {
        var (before, after) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var r = scene.Add("box", SceneBuilder.Box(Vector3.One), Unlit(Color.red), Vector3.Zero);
            // Takes the colour at once, before the mesh is changed.
            var before = Grab(host, scene).GetPixel(160, 90);
            var mesh = r.GetComponent<MeshHolder>()!.mesh!;
            var v = mesh.vertices;
            for (var i = 0; i < v.Length; i++)
            {
                // The box reaches from −0.5 to 0.5, so moved by 1.5 it covers x = 1 to 2 and
                // leaves the centre free.
                v[i].X += 1.5f;
            }
            mesh.vertices = v;
            // Just one frame is run, so the change must show in the first frame after it.
            var after = Grab(host, scene, 1);
            return (before, after);
        });
        Assert.True(Near(before, Color.red));
        Assert.True(Near(after.GetPixel(160, 90), Color.black), $"centre after {after.GetPixel(160, 90)}");
        Assert.True(Near(after.GetPixel(160 + 50, 90), Color.red), $"moved {after.GetPixel(210, 90)}");
    }

    [WindowFact]
    public void A_mesh_that_grows_and_shrinks_every_frame_shows_only_what_it_holds()
    {
        // Refills the mesh with a row of unit quads centred at x = −1.5, 0 and 1.5, as many as
        // asked for. Each quad has four vertices of its own, so the third one starts at index 8.
        static void Strip(Mesh mesh, int quads)
        {
            var v = new List<Vector3>();
            var t = new List<int>();
            for (var q = 0; q < quads; q++)
            {
                var x = -1.5f + q * 1.5f;
                var i = v.Count;
                v.AddRange([new(x - 0.5f, -0.5f, 0), new(x - 0.5f, 0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x + 0.5f, -0.5f, 0)]);
                t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
            // Clears first because the vertices are set before the triangles: going from three
            // quads to one, the old indices up to 11 would point past the four new vertices.
            mesh.Clear();
            mesh.vertices = v.ToArray();
            mesh.triangles = t.ToArray();
        }
        var (shots, rebuilds) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var mesh = new Mesh();
            scene.Add("marks", mesh, Unlit(Color.green), Vector3.Zero);
            var shots = new List<Texture2D>();
            // Grows, shrinks and grows again in the same mesh. Going back from 3 to 1 shows
            // whether old quads linger, and the last 3 whether the earlier room is used again.
            foreach (var quads in new[] { 1, 3, 1, 2, 3 })
            {
                Strip(mesh, quads);
                shots.Add(Grab(host, scene, 1));
            }
            // Read while the scene still exists, and after drawing, since the cast needs the
            // buffers the device has made for the mesh.
            return (shots, ((Rodacor.Engine.Rendering.Desktop.DesktopMeshBuffers)mesh.deviceResource!).rebuilds);
        });
        // Quads sit at x = −1.5, 0 and 1.5 (about 47 pixels apart on screen).
        bool Lit(Texture2D t, int quad) => Near(t.GetPixel(160 - 47 + quad * 47, 90), Color.green);
        Assert.Equal([true, false, false], new[] { Lit(shots[0], 0), Lit(shots[0], 1), Lit(shots[0], 2) });
        Assert.Equal([true, true, true], new[] { Lit(shots[1], 0), Lit(shots[1], 1), Lit(shots[1], 2) });
        Assert.Equal([true, false, false], new[] { Lit(shots[2], 0), Lit(shots[2], 1), Lit(shots[2], 2) });
        Assert.Equal([true, true, false], new[] { Lit(shots[3], 0), Lit(shots[3], 1), Lit(shots[3], 2) });
        Assert.Equal([true, true, true], new[] { Lit(shots[4], 0), Lit(shots[4], 1), Lit(shots[4], 2) });
        Assert.Equal(2, rebuilds); // made once, grown once; shrinking and growing back reuse the buffers
    }

    [WindowFact]
    public void A_mesh_of_more_than_65535_vertices_is_drawn_whole()
    {
        var frame = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 10, 0), Vector3.Zero);
            // Straight down is parallel to the usual up axis, which leaves a look-at rotation
            // undefined, so the rotation is set directly.
            cam.transform.rotation = Rotations.Euler(90, 0, 0);
            cam.orthographic = true;
            cam.orthographicSize = 4.5f;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            // 130 × 130 cells with four vertices each, more than 16-bit indices can reach.
            var grid = SceneBuilder.Grid(8f, 130, new Color32(0, 255, 0, 255)); // 67,600 vertices
            Assert.True(grid.vertexCount > 65535);
            scene.Add("grid", grid, new Material(TestShaders.VertexColorUnlit), Vector3.Zero);
            return Grab(host, scene);
        });
        // Rows of the grid run along z, which points up the screen from this camera: the last
        // rows, drawn by the second part, are at the top.
        Assert.True(Near(frame.GetPixel(160, 90 - 70), Color.green), $"first part {frame.GetPixel(160, 20)}");
        // At 20 pixels a unit the 8-unit grid ends 80 pixels from the centre. The first 65,536
        // vertices fill about 126 of the 130 rows, up to some 75 pixels above it, so a sample at
        // 78 falls in the remainder.
        Assert.True(Near(frame.GetPixel(160, 90 + 78), Color.green), $"second part {frame.GetPixel(160, 168)}");
        // Ten pixels beyond the grid's right edge, so the background must show.
        Assert.True(Near(frame.GetPixel(160 + 90, 90), Color.black));
    }

    [WindowFact]
    public void Immediate_quads_and_gui_labels_land_where_their_origins_say()
    {
        var frame = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            // Sits on the camera's own object because it draws from OnPostRender, after that
            // camera's scene.
            cam.AddComponent<PixelQuad>();
            var hud = new SceneObject("hud");
            hud.transform.SetParent(scene.root.transform, false);
            hud.AddComponent<RedLabel>();
            return Grab(host, scene);
        });
        // The quad was given from the bottom-left corner, the label's rectangle from the top-left.
        Assert.True(Near(frame.GetPixel(10, 10), Color.green), $"quad {frame.GetPixel(10, 10)}");
        // With the vertical origin flipped, the quad would cover this pixel near the top.
        Assert.True(Near(frame.GetPixel(10, 170), Color.black));
        var red = 0;
        // The label's rectangle starts 5 pixels from the top and is 30 high, which is rows 145 to
        // 174 from the bottom; the loop scans the upper 25 of them. Glyphs are thin and their
        // exact shape is not fixed, so red pixels are counted instead of sampling one.
        for (var y = 180 - 30; y < 180 - 5; y++)
        {
            for (var x = 200; x < 300; x++)
            {
                var c = frame.GetPixel(x, y);
                red += c.r > 0.5f && c.g < 0.3f ? 1 : 0;
            }
        }
        Assert.True(red > 20, $"label pixels {red}");
    }

    private sealed class PixelQuad : Script
    {
        protected internal override void OnPostRender()
        {
            // The pass has to be set before Begin, as it decides the shader the vertices are drawn
            // with.
            new Material(TestShaders.VertexColorUnlit).SetPass(0);
            // Push and Pop enclose the pixel matrix, so that whatever is drawn later gets its
            // former matrix back.
            Immediate.PushMatrix();
            Immediate.LoadPixelMatrix();
            Immediate.Begin(ImmediateMode.Quads);
            Immediate.Color(Color.green);
            Immediate.Vertex3(0, 0, 0);
            Immediate.Vertex3(0, 40, 0);
            Immediate.Vertex3(40, 40, 0);
            Immediate.Vertex3(40, 0, 0);
            Immediate.End();
            Immediate.PopMatrix();
        }
    }

    private sealed class RedLabel : Script
    {
        protected internal override void OnGui()
        {
            // The GUI colour is shared by whatever draws after this script, so it is set back to
            // white once the label is done.
            Rodacor.Engine.UI.Gui.color = Color.red;
            Rodacor.Engine.UI.Gui.Label(new Rect(200, 5, 100, 30), "60 fps");
            Rodacor.Engine.UI.Gui.color = Color.white;
        }
    }
}
