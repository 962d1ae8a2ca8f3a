/*
 * Checks the order in which the sky is drawn: behind opaque surfaces, yet before blended ones, so
 * that these can darken it. One scene with an opaque box and a half-transparent pane is grabbed
 * twice, the second time with both hidden, which gives the bare sky at the pane's pixel as
 * reference. The colours are compared after the window's thread has returned both frames.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WindowSkyTests
{
    private readonly WindowFixture m_window;

    public WindowSkyTests(WindowFixture window) => m_window = window;

    /// <summary>
    /// The tolerance is wide, about 15 steps of 255, because the edge rows come close to the
    /// gradient's end colours without having to match them exactly.
    /// </summary>
    private static bool Near(Color actual, Color expected, float tolerance = 0.06f) =>
        Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance;

    [WindowFact]
    public void The_sky_fills_only_what_the_opaque_surfaces_left_and_stays_behind_blended_ones()
    {
        // Supplies the expected default colours only and is not given to the host, so the test
        // holds while the window's renderer keeps its default sky.
        var env = new RenderEnvironment();
        var (frame, empty) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            scene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
            // An opaque unlit box on the left, a half-transparent black pane on the right.
            scene.Add("box", SceneBuilder.Box(Vector3.One), new Material(TestShaders.VertexColorUnlit) { color = Color.green }, new Vector3(-1.5f, 0, 0));
            scene.Add("pane", SceneBuilder.Box(new Vector3(1, 1, 0.1f), new Color32(0, 0, 0, 128)), new Material(TestShaders.VertexColorBlended), new Vector3(1.5f, 0, 0));
            var frame = WindowTests.GrabFrame(host, scene);
            // Children are found by the order they were added: camera 0, box 1, pane 2. Anything
            // added earlier would shift these indices.
            scene.root.transform.GetChild(1).sceneObject.SetActive(false);
            scene.root.transform.GetChild(2).sceneObject.SetActive(false);
            return (frame, WindowTests.GrabFrame(host, scene));
        });

        // Rows run from the bottom: the top row is the zenith's colour, the bottom row the horizon's.
        Assert.True(Near(frame.GetPixel(5, frame.height - 1), env.skyZenithColor), $"top {frame.GetPixel(5, frame.height - 1)}");
        Assert.True(Near(frame.GetPixel(5, 0), env.skyHorizonColor), $"bottom {frame.GetPixel(5, 0)}");
        Assert.True(Near(frame.GetPixel(160 - 40, 90), Color.green), $"box {frame.GetPixel(120, 90)}");
        // The pane darkens the sky behind it to about half.
        var sky = empty.GetPixel(160 + 40, 90);
        var pane = frame.GetPixel(160 + 40, 90);
        // Black at alpha 128 of 255 leaves about half of what is behind it. A sky drawn after the
        // pane would show at full strength, and one missing behind it would not give this half.
        Assert.True(Near(pane, new Color(sky.r * 0.5f, sky.g * 0.5f, sky.b * 0.5f)), $"pane {pane} over sky {sky}");
    }
}
