/*
 * Checks that a finely divided mesh casts its shadow from a much shorter triangle list, and that
 * this list survives vertex changes and is shared with copies of the mesh. One scene on the
 * window's thread is drawn three times: with the panel at x = 0, after its vertices move to x = 4,
 * and with a copy of the moved mesh. Ground brightness sampled at both places shows where the
 * shadow falls, while reference comparisons show that the list was not rebuilt. The assertions run
 * afterwards on the test's thread, from the values handed back by Run.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WindowCasterTests
{
    private readonly WindowFixture m_window;

    public WindowCasterTests(WindowFixture window) => m_window = window;

    /// <summary>A flat horizontal panel, 2 m square and 40 × 40 quads, its centre at <paramref name="x"/>.</summary>
    private static Vector3[] Panel(float x)
    {
        const int n = 40;
        var v = new Vector3[(n + 1) * (n + 1)];
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                // Rows run along z and columns along x, n + 1 = 41 vertices each, so vertex (i, j)
                // is at j × 41 + i. PanelTriangles relies on this layout. Only x depends on the
                // argument, so panels at different places share one triangle list.
                v[(j * (n + 1)) + i] = new Vector3(x - 1f + (2f * i / n), 0f, -1f + (2f * j / n));
            }
        }
        return v;
    }

    private static int[] PanelTriangles()
    {
        const int n = 40;
        var t = new List<int>();
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = (j * (n + 1)) + i;
                // Each quad gives two triangles wound the same way, 40 × 40 × 2 = 3200 in all. The
                // last vertex used is a + n + 2, so the loops stop before n to stay inside the
                // grid.
                t.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        }
        return t.ToArray();
    }

    [WindowFact]
    public void A_finely_tessellated_caster_casts_from_a_few_triangles_that_follow_its_dents_and_its_copies()
    {
        var (shadedUnder, litUnder, litAfterMove, shadedMoved, simplified, sameAfterMove, sameInCopy, copyShadedMoved) = m_window.Run(host =>
        {
            var renderer = host.world.GetModule<RenderModule>()!;
            renderer.environment.shadows = true;
            // The slight lean moves a shadow 0.24 towards +z from a height of 1.2, so the panel's
            // shadow runs from z = -0.76 to 1.24 on the ground, whose top is at y = 0.
            renderer.environment.sunDirection = Vector3.Normalize(new Vector3(0f, -1f, 0.2f));
            using var scene = new SceneBuilder();
            // From above and behind: the ground below the panel shows in front of it.
            var camera = scene.Camera(new Vector3(2f, 4f, -6f), new Vector3(2f, 0f, 0f));
            camera.clearFlags = CameraClearFlags.SolidColor;
            scene.Add("ground", SceneBuilder.Box(new Vector3(40, 0.2f, 40)), new Material(TestShaders.Standard) { color = new Color(0.5f, 0.5f, 0.5f) }, new Vector3(0, -0.1f, 0));
            var v = Panel(0f);
            var mesh = new Mesh { name = "panel", vertices = v, triangles = PanelTriangles() };
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            var panel = scene.Add("panel", mesh, new Material(TestShaders.Standard) { color = Color.white }, new Vector3(0, 1.2f, 0));
            var first = WindowTests.GrabFrame(host, scene, 2);
            // Read after the first frame, once the mesh has been drawn and has its device buffers.
            var part = ((DesktopMeshBuffers)mesh.deviceResource!).PartsOf(0)[0];
            var list = part.casterList;
            // A dent moves the vertices in place: the panel's shadow moves 4 m, cast from the same list.
            mesh.SetVertices(Panel(4f));
            // The bounds must follow the vertices, or culling could still place the panel at x =
            // 0.
            mesh.RecalculateBounds();
            var moved = WindowTests.GrabFrame(host, scene, 2);
            var sameAfterMove = ReferenceEquals(part.casterList, list);
            // A part's private copy casts from its original's list.
            var copy = mesh.Copy();
            // The copy is taken after the move, so its shadow is expected at x = 4 too.
            panel.GetComponent<MeshHolder>()!.sharedMesh = copy;
            var copied = WindowTests.GrabFrame(host, scene, 2);
            var copyPart = ((DesktopMeshBuffers)copy.deviceResource!).PartsOf(0)[0];
            float Under(Texture2D frame, float x)
            {
                // The ground 0.5 m in from the shadow's near edge (the sun leans 0.2 m per metre towards +z).
                var p = camera.WorldToScreenPoint(new Vector3(x, 0f, -0.5f));
                // The line from the camera to this point passes the panel's height at about z =
                // -2.2, clear of its edge at z = -1, so the pixel shows ground and not panel.
                var c = frame.GetPixel((int)p.X, (int)p.Y);
                return c.r + c.g + c.b;
            }
            return (Under(first, 0f), Under(first, 4f), Under(moved, 0f), Under(moved, 4f), list?.Length / 3, sameAfterMove, ReferenceEquals(copyPart.casterList, list), Under(copied, 4f));
        });

        // A missing list becomes int.MaxValue and fails here. That matters because two null lists
        // would pass the reference comparisons below.
        Assert.InRange(simplified ?? int.MaxValue, 2, 40);
        Assert.True(shadedUnder < 0.6f * litUnder, $"under the panel {shadedUnder}, beside it {litUnder}");
        // The ground left behind must regain at least 90 % of the lit brightness, which rules out
        // a shadow that stays at the old place as well as one that does not move.
        Assert.True(litAfterMove > 0.9f * litUnder && shadedMoved < 0.6f * litAfterMove, $"after the move: where it was {litAfterMove}, where it is {shadedMoved}");
        Assert.True(sameAfterMove && sameInCopy);
        Assert.True(copyShadedMoved < 0.6f * litAfterMove, $"the copy's shadow {copyShadedMoved}");
    }
}
