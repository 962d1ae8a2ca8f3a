/*
 * Pins down the skid mark mesh that a wheel set builds from its ground contacts: its shape,
 * colours, growth, ageing, size limit and drawing. The tests write contacts with Grip or Skid on
 * ScriptedWheels, run the host, and then read skidMarksMesh. A contact has to be written before
 * the frame that should see it, and it stays in force until it is overwritten. Marks are strips of
 * edges, two vertices to an edge, and the edges added in one frame form a batch that is later
 * removed as a whole.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Vehicles.Wheels;

public class SkidMarksTests
{
    private const float H = 0.075f; // half the default mark width
    /// <summary>
    /// Marks lie this far above the contact point, so a contact at y = 0 gives vertices at y =
    /// 0.02.
    /// </summary>
    private const float Lift = 0.02f;
    /// <summary>
    /// Converting to Color32 here rounds the alpha to a byte, so colours can be compared exactly
    /// with the mesh's.
    /// </summary>
    private static readonly Color32 s_dark = new Color(0f, 0f, 0f, 0.3f);
    private static readonly Color32 s_clear = new Color(0f, 0f, 0f, 0f);

    private static Vector3 Z(float z) => new(0f, 0f, z);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>Every quad of the mesh: six indices in range, between two edges of one strip (same x).</summary>
    private static void AssertQuadsValid(Mesh mesh)
    {
        var tris = mesh.triangles;
        var vertices = mesh.vertices;
        // This checks the index count and range only; that a triangle stays in one strip is
        // checked by comparing X in the vertex limit test.
        Assert.Equal(0, tris.Length % 6);
        foreach (var index in tris)
        {
            Assert.InRange(index, 0, vertices.Length - 1);
        }
    }

    [Fact]
    public void AWheelSlidingForOneFrameLeavesAClearSquareAroundItsContact()
    {
        using var host = new HeadlessHost();
        var wheels = ScriptedWheels.Make(1);
        // Gripping at -0.1 first gives the wheel an earlier position, so the slide to 0 has the
        // direction +Z.
        wheels.Grip(0, Z(-0.1f));
        host.Run(1);
        wheels.Skid(0, Z(0f));
        host.Run(1);
        Assert.Equal(0.4f, wheels.slips[0], 5);
        wheels.Grip(0, Z(0.1f));
        host.Run(1);

        var mesh = wheels.skidMarksMesh!;
        Assert.Equal("car_skid_marks", mesh.name);
        Assert.Equal(0f, wheels.slips[0]);
        Assert.Equal(new Vector3(0f, Lift, 0f), wheels.hitPoints[0]); // kept from the slide
        // The square reaches H before and behind the contact along the slide, and each edge lists
        // its +X vertex first.
        Vector3[] square = [new(H, Lift, -H), new(-H, Lift, -H), new(H, Lift, H), new(-H, Lift, H)];
        Assert.Equal(4, mesh.vertexCount);
        for (var i = 0; i < 4; i++)
        {
            Near(square[i], mesh.vertices[i]);
        }
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(0f, 0f), new(1f, 0f)], mesh.uv);
        Assert.All(mesh.colors32, c => Assert.Equal(s_clear, c));
        // A quad between edges k and k + 1 starts at vertex b = 2k and uses b, b+1, b+3, then b,
        // b+3, b+2.
        Assert.Equal([0, 1, 3, 0, 3, 2], mesh.triangles);
    }

    [Fact]
    public void ASlidingWheelAddsAnEdgeEachMarksEdgesDeltaFromTheLastOneFirstFromJustPastTheSquare()
    {
        using var host = new HeadlessHost();
        var wheels = ScriptedWheels.Make(1);
        wheels.Grip(0, Z(-0.101f));
        host.Run(1);
        var counts = new List<int>();
        // Contacts fall at 0, 0.101, 0.202, 0.303, 0.404 and 0.505. After the edge at 0.303, the
        // contact at 0.404 is too near, and 0.505 is 0.202 away and adds the next edge.
        for (var frame = 0; frame <= 5; frame++)
        {
            wheels.Skid(0, Z(0.101f * frame));
            host.Run(1);
            counts.Add(wheels.skidMarksMesh!.vertexCount);
        }

        // 0.202 is 0.2 from the contact but only 0.196 from p + h²·d: the edge waits for 0.303.
        Assert.Equal([4, 4, 4, 6, 6, 8], counts);
        var mesh = wheels.skidMarksMesh!;
        Near(new Vector3(H, Lift, 0.303f), mesh.vertices[4]);
        Near(new Vector3(-H, Lift, 0.303f), mesh.vertices[5]);
        // Only the two ends of the strip are clear. The square's far edge was clear while it was
        // last and turned dark once another edge followed.
        Assert.Equal([s_clear, s_clear, s_dark, s_dark, s_dark, s_dark, s_clear, s_clear], mesh.colors32);
        Assert.Equal([0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6], mesh.triangles);
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f, 0f, 1f], Array.ConvertAll(mesh.uv, uv => uv.X));
    }

    [Fact]
    public void WheelsSlidingInOneFrameMakeOneBatchThatAgesOutWholeAfterTenSeconds()
    {
        using var host = new HeadlessHost();
        var wheels = ScriptedWheels.Make(3);
        // A sixteenth of a second is exact in binary, so the summed times reach the ten-second
        // limit without rounding error.
        const float dt = 0.0625f;
        host.Run(1, dt);
        wheels.Skid(0, new Vector3(-1f, 0f, 0f));
        wheels.Skid(1, new Vector3(1f, 0f, 0f));
        host.Run(1, dt); // t = 0.125: one batch of two strips
        wheels.Grip(0, Vector3.Zero);
        wheels.Grip(1, Vector3.Zero);
        host.Run(1, dt);
        wheels.Skid(2, new Vector3(0f, 0f, 5f));
        host.Run(1, dt); // t = 0.25
        wheels.Grip(2, Vector3.Zero);
        // Three separate squares of four vertices: two from the first batch and one from the
        // second.
        Assert.Equal(12, wheels.skidMarksMesh!.vertexCount);

        host.Run(157, dt); // t = 10.0625
        Assert.Equal(12, wheels.skidMarksMesh.vertexCount);
        host.Run(1, dt); // t = 10.125: the first batch is ten seconds old
        var mesh = wheels.skidMarksMesh;
        Assert.Equal(4, mesh.vertexCount);
        // The remaining square spans Z from 4.925 to 5.075, and precision 0 rounds both to 5,
        // which identifies it as wheel 2's mark.
        Assert.All(mesh.vertices, v => Assert.Equal(5f, v.Z, 0));
        Assert.Equal([0, 1, 3, 0, 3, 2], mesh.triangles);
        // These frames bring the time to 10.25, when the batch made at 0.25 is ten seconds old as
        // well.
        host.Run(2, dt);
        Assert.Equal(0, wheels.skidMarksMesh.vertexCount);
    }

    [Fact]
    public void OldMarksGoOneBatchPerFrameAndAStripThatLostItsStartKeepsGrowing()
    {
        using var host = new HeadlessHost();
        // The cap on frame time is raised so that the single 20 s frame below is not cut short.
        host.world.time.maximumDeltaTime = 100f;
        var wheels = ScriptedWheels.Make(1);
        wheels.Grip(0, Z(-0.3f));
        host.Run(1, 0.01f);
        for (var frame = 0; frame < 3; frame++)
        {
            wheels.Skid(0, Z(0.3f * frame));
            host.Run(1, 0.01f);
        }
        Assert.Equal(8, wheels.skidMarksMesh!.vertexCount); // batches of 2, 1 and 1 edges

        // Twenty seconds later all three batches are old, but only the oldest goes this frame.
        wheels.Skid(0, Z(0.9f));
        host.Run(1, 20f);
        var mesh = wheels.skidMarksMesh;
        Assert.Equal(6, mesh.vertexCount); // 8 − 4 + 2
        AssertQuadsValid(mesh);
        // The square and the quad from it are gone; the strip's two later quads remain, rebased.
        Assert.Equal([0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4], mesh.triangles);
        // The edge added in this same frame comes last, after those at 0.3 and 0.6.
        Near(new Vector3(H, Lift, 0.9f), mesh.vertices[4]);

        // The wheel grips from here on, so nothing is added and each frame only takes away one old
        // batch of one edge.
        wheels.Grip(0, Z(1f));
        host.Run(1, 0.01f);
        Assert.Equal(4, wheels.skidMarksMesh.vertexCount);
        AssertQuadsValid(wheels.skidMarksMesh);
        host.Run(1, 0.01f);
        Assert.Equal(2, wheels.skidMarksMesh.vertexCount);
        // The edge made at 0.9 is still young and stays, but a single edge has no partner to form
        // a quad with.
        Assert.Empty(wheels.skidMarksMesh.triangles);
    }

    [Fact]
    public void TheMeshIsHeldNearFiveHundredVerticesByRemovingOneBatchAFrame()
    {
        using var host = new HeadlessHost();
        var wheels = ScriptedWheels.Make(4);
        host.Run(1, 0.01f);
        var counts = new List<int>();
        for (var frame = 0; frame < 200; frame++)
        {
            // Wheel i slides along X = i, one metre from its neighbours, so X tells the strips
            // apart. The 200 frames cover only 2 s, so no mark is removed for its age.
            for (var i = 0; i < 4; i++)
            {
                wheels.Skid(i, new Vector3(i, 0f, 0.3f * frame));
            }
            host.Run(1, 0.01f);
            counts.Add(wheels.skidMarksMesh!.vertexCount);
        }

        // 16 vertices, then 8 a frame; past 500 every frame also removes its oldest batch.
        Assert.Equal(504, counts.Max());
        // Skipping 70 frames leaves out the growth phase, which ends at index 61.
        Assert.All(counts.Skip(70), c => Assert.InRange(c, 496, 504));
        var mesh = wheels.skidMarksMesh!;
        AssertQuadsValid(mesh);
        // Four strips that lost their starts, each with one quad fewer than its edges.
        Assert.Equal(6 * ((mesh.vertexCount / 2) - 4), mesh.triangles.Length);
        var vertices = mesh.vertices;
        var tris = mesh.triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            // Vertices lie within 0.075 of their wheel's X, so rounding to whole numbers gives the
            // wheel index.
            Assert.Equal(vertices[tris[t]].X, vertices[tris[t + 2]].X, 0); // both ends in one strip
        }
    }

    [Fact]
    public void SetWheelsClearsTheMarks()
    {
        using var host = new HeadlessHost();
        var wheels = ScriptedWheels.Make(1);
        host.Run(1);
        // The wheel slides on the spot where it already stood, and a square is still expected.
        wheels.Skid(0, Vector3.Zero);
        host.Run(1);
        Assert.Equal(4, wheels.skidMarksMesh!.vertexCount);

        wheels.SetWheels([new global::Vehicles.Land.WheelsBehavior.WheelSettings()]);
        // No frame runs in between, so SetWheels itself has to empty the mesh.
        Assert.Equal(0, wheels.skidMarksMesh.vertexCount);
    }

    [Fact]
    public void TheMarksAreDrawnEveryFrameAtTheWorldOriginOnLayerZeroWithTheirMaterial()
    {
        using var host = new HeadlessHost();
        var device = new HeadlessRenderDevice();
        host.world.AddModule(new RenderModule(device));
        var camera = new SceneObject("camera");
        camera.transform.position = new Vector3(0f, 3f, -5f);
        camera.transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        var wheels = ScriptedWheels.Make(1);
        wheels.skidMarksMaterial = new Material { name = "marks" };
        wheels.Grip(0, Z(-0.3f));
        host.Run(1);
        // Without marks the mesh is empty, and no draw is issued for it.
        Assert.Empty(device.draws);

        wheels.Skid(0, Z(0f));
        host.Run(1);
        wheels.Grip(0, Z(0.3f));
        host.Run(1); // no new marks: the mesh is still drawn, unchanged
        var draw = Assert.Single(device.draws);
        Assert.Same(wheels.skidMarksMesh, draw.mesh);
        Assert.Same(wheels.skidMarksMaterial, draw.material);
        // The vertices already hold world positions, so any other model matrix would shift the
        // marks.
        Assert.Equal(Matrix4x4.Identity, draw.model);
    }
}
