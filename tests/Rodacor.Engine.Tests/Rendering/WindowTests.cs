using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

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
            yield return WaitForEndOfFrame.instance;
            frame = new Texture2D(Platform.Screen.width, Platform.Screen.height, TextureFormat.RGB24);
            frame.ReadPixels(new Rect(0, 0, Platform.Screen.width, Platform.Screen.height), 0, 0);
        }
    }

    private static Texture2D Grab(DesktopHost host, SceneBuilder scene, int frames = 2)
    {
        host.RunFrames(frames - 1);
        var go = new SceneObject("grabber");
        go.transform.SetParent(scene.root.transform, false);
        var grabber = go.AddComponent<FrameGrabber>();
        host.RunFrames(1);
        return grabber.frame!;
    }

    [WindowFact]
    public void Lit_box_on_a_ground_plane_with_fog_and_sky()
    {
        var path = Path.Combine(Path.GetTempPath(), $"rodacor-window-{Environment.ProcessId}", "shots", "box.png");
        var frame = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            scene.Camera(new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0));
            scene.Add("ground", SceneBuilder.Box(new Vector3(200, 0.2f, 200)), new Material { color = new Color(0.3f, 0.6f, 0.3f) }, new Vector3(0, -0.1f, 0));
            scene.Add("box", SceneBuilder.Box(Vector3.One), new Material { color = new Color(0.9f, 0.2f, 0.1f) }, new Vector3(0, 0.5f, 0), Rotations.Euler(0, 30, 0));
            host.CaptureNextFrame(path);
            return Grab(host, scene);
        });
        Assert.True(File.Exists(path));
        var s = frame.GetPixel(160, 175);
        var box = frame.GetPixel(160, 80);
        Assert.True(s.b > s.r, $"sky {s}");
        Assert.True(box.r > 0.4f && box.g < 0.3f, $"box {box}");
    }
}
