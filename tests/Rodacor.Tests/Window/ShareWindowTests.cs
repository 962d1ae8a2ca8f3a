/*
 * Drives the game's screenshot sharing, its result notice and its speedometer bar in the fixture's
 * window and judges them by pixels of the PNG files they produce. Each test builds a small scene
 * inside m_window.Run, advances the host frame by frame, and checks the pictures after Run has
 * returned. The tests share one host and one folder, so a host setting that a test changes has to
 * be put back. Sample points count rows from the top, while canvas positions count from the
 * bottom.
 */
using System.Numerics;
using Game.Others;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;
using Rodacor.Engine.UI;
using Rodacor.Tests.Share;
using Rodacor.Tests.Vehicles;

namespace Rodacor.Tests.Window;

/// <summary>Shared pictures, the notice and the speed bar in the real (hidden, 1280 × 720) window.</summary>
[Collection(GameWindowCollection.Name)]
public class ShareWindowTests
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.4f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Yellow = new(1f, 0.85f, 0.1f);
    private static readonly Color CarPaint = new(0.85f, 0.15f, 0.1f);

    private readonly GameWindowFixture m_window;

    public ShareWindowTests(GameWindowFixture window) => m_window = window;

    [WindowFact]
    public void TheWholeScreenPictureIsTheDrawnFrameTheRightWayUpAndACopyLandsInThePicturesFolder()
    {
        var (picture, location) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var camera = scene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Background;
            var canvas = Child(scene.root, "canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPixelSize;
            // Anchors and pivot are zero, so a position is the quad's bottom-left corner in canvas
            // pixels: this one covers x 0 to 200 and the lowest 100 rows, which are rows 620 to
            // 720 of the file, with (100, 670) at its centre.
            Quad(canvas, new Vector2(0, 0), new Vector2(200, 100), Red);
            // Fills the opposite corner, 1080 + 200 = 1280 and 620 + 100 = 720, so a picture
            // flipped either way shows the wrong colour at a sample point.
            Quad(canvas, new Vector2(1080, 620), new Vector2(200, 100), Yellow);
            var share = Share(scene.root);
            host.RunFrames(2);

            share.ShareScreen();
            // The picture is a drawn frame, so the host has to go on running before lastFile and
            // lastResult can be read.
            host.RunFrames(2);
            return (PngFile.Read(share.lastFile!), share.lastResult!.location);
        });

        Assert.Equal((1280, 720, 3), (picture.width, picture.height, picture.channels));
        // The file's rows run from the top: the red quad sits at the bottom-left.
        Assert.True(Near(picture.Pixel(100, 670), Red), $"bottom-left {picture.Pixel(100, 670)}");
        Assert.True(Near(picture.Pixel(1180, 50), Yellow), $"top-right {picture.Pixel(1180, 50)}");
        Assert.True(Near(picture.Pixel(640, 400), Background), $"middle {picture.Pixel(640, 400)}");
        Assert.StartsWith(Path.Combine(m_window.folder, "Pictures", "rodacor_screenshot_"), location, StringComparison.Ordinal);
        // The temporary file and the shared copy must agree byte for byte, so sharing may not
        // re-encode the picture.
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_window.folder, "tmp", "rodacor_screenshot.png")), File.ReadAllBytes(location!));
    }

    [WindowFact]
    public void AnObjectPictureShowsTheObjectAloneOnTheObjectCamerasBackground()
    {
        var picture = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            scene.Camera(new Vector3(0, 2, -8), Vector3.Zero);
            // Stands well to the side of where the scene camera looks and off the object camera's
            // axis, so the car reaches the middle of the picture only if TakeObjectScreenshot
            // frames it.
            var car = scene.Add("Car(Clone)", SceneBuilder.Box(new Vector3(4.2f, 1.4f, 1.8f)), new Material { color = CarPaint }, new Vector3(30f, 0.7f, 5f));
            var camera = scene.Camera(Vector3.Zero, Vector3.UnitZ);
            camera.orthographic = true;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.white;
            // Switched off before the first frame, so TakeObjectScreenshot has to work with a
            // camera whose object is inactive.
            camera.sceneObject.SetActive(false);
            var share = Share(scene.root);
            share.objectCamera = camera;
            host.RunFrames(1);

            // No frame is run between this call and the read, so the file must be complete when
            // TakeObjectScreenshot returns, unlike with ShareScreen.
            share.TakeObjectScreenshot(car.transform);
            return PngFile.Read(share.lastFile!);
        });
        if (Environment.GetEnvironmentVariable("RODACOR_TEST_SHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            File.Copy(Path.Combine(m_window.folder, "tmp", "Car(Clone)_screenshot.png"), Path.Combine(shots, "object-picture.png"), true);
        }

        Assert.Equal((2320, 1305, 4), (picture.width, picture.height, picture.channels));
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(20, 20));
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(2300, 1290));
        // A 4.2-unit body in a 10-unit view: the middle is the body's paint, 30 % in from the edge is background.
        var middle = picture.Pixel(1160, 652);
        // Compares channels rather than an exact colour, which leaves room for shading: the
        // paint's red is over five times its green (0.85 to 0.15).
        Assert.True(middle.r > 2 * middle.g && middle.r > 100, $"middle {middle}");
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(500, 652));
    }

    [WindowFact]
    public void TheSpeedBarAndTheNoticeDrawCleanlyOverADrivingScene()
    {
        var shot = Path.Combine(m_window.folder, "speed bar and notice.png");
        var failedShot = Path.Combine(m_window.folder, "failed notice.png");
        m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            scene.Camera(new Vector3(0f, 2.2f, -7f), new Vector3(0f, 1f, 0f));
            scene.Add("ground", SceneBuilder.Box(new Vector3(200f, 0.2f, 200f)), new Material { color = new Color(0.32f, 0.36f, 0.34f) }, new Vector3(0f, -0.1f, 0f));
            scene.Add("car", SceneBuilder.Box(new Vector3(1.8f, 1.4f, 4.2f)), new Material { color = CarPaint }, new Vector3(0f, 0.7f, 0f), Rotations.Euler(0f, 25f, 0f));
            var bar = EngineObject.Instantiate(Rodacor.Engine.Assets.Assets.LoadOrThrow<SceneObject>("UI/Speedometer"));
            bar.transform.SetParent(scene.root.transform, false);
            var controls = EngineObject.Instantiate(Rodacor.Engine.Assets.Assets.LoadOrThrow<SceneObject>("UI/DrivingControls"));
            controls.transform.SetParent(scene.root.transform, false);
            var vehicle = Child(scene.root, "vehicle").AddComponent<StubVehicle>();
            vehicle.Set(3, 97.4f, 6650f, 7000);
            var share = Share(scene.root);
            host.RunFrames(2);

            bar.GetComponent<CarBarSpeedometer>()!.Show(vehicle);
            share.ShareScreen();
            host.RunFrames(12);
            // Only asks for a capture; the frame run next draws it, so each request needs its own
            // RunFrames before the file is read.
            host.CaptureNextFrame(shot);
            host.RunFrames(1);

            // A pictures folder that cannot be made: the card tells so, in red.
            var blocker = Path.Combine(m_window.folder, "blocker");
            // An ordinary file takes the name, so no directory can be created beneath it and the
            // share has to fail.
            File.WriteAllBytes(blocker, []);
            var folder = host.shareSheet.folder;
            host.shareSheet.folder = Path.Combine(blocker, "Pictures");
            share.ShareScreen();
            host.RunFrames(2);
            // The window outlives this test, so the working folder goes back for the tests that
            // follow; the failed share has already had its two frames.
            host.shareSheet.folder = folder;
            host.CaptureNextFrame(failedShot);
            host.RunFrames(1);
            return 0;
        });
        if (Environment.GetEnvironmentVariable("RODACOR_TEST_SHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            File.Copy(shot, Path.Combine(shots, "speed-bar-and-notice.png"), true);
            File.Copy(failedShot, Path.Combine(shots, "failed-notice.png"), true);
        }

        var frame = PngFile.Read(shot);
        // The rpm bar at 95 %: between yellow and red, along the track at the bottom centre.
        var fill = frame.Pixel(640, 720 - 20 - 12 - 7);
        Assert.True(fill.r > 230 && fill.g is > 90 and < 150 && fill.b < 40, $"rpm fill {fill}");
        // The notice's dark card at the top centre, with its green edge on the left; red after a failure.
        var card = frame.Pixel(640, 24 + 100);
        Assert.True(card.r < 40 && card.g < 40 && card.b < 50, $"notice card {card}");
        var edge = CardEdge(frame);
        Assert.True(edge.g > 150 && edge.r < 120, $"notice edge {edge}");
        var failedEdge = CardEdge(PngFile.Read(failedShot));
        Assert.True(failedEdge.r > 180 && failedEdge.g < 120, $"failed notice edge {failedEdge}");
    }

    /// <summary>The first pixel left of the middle, across the notice, that is not sky: the card's coloured edge (it is as wide as its text).</summary>
    private static Color32 CardEdge(PngFile frame)
    {
        // The reference comes from the far left of the row, so the card must not reach x = 2.
        var sky = frame.Pixel(2, 74);
        for (var x = 2; x < 640; x++)
        {
            var p = frame.Pixel(x, 74);
            // The differences of the three channels are summed: 20 + 25 + 20 = 65 counts as the
            // card, exactly 60 does not.
            if (Math.Abs(p.r - sky.r) + Math.Abs(p.g - sky.g) + Math.Abs(p.b - sky.b) > 60)
            {
                // Steps two pixels further in, past a blended border, so that the edge's own
                // colour is judged.
                return frame.Pixel(x + 2, 74);
            }
        }
        return sky;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    /// <summary>
    /// Sends the component's temporary files to the fixture's tmp folder, where the tests look for
    /// them by name; it has to be set before anything is shared.
    /// </summary>
    private ShareScreenshot Share(SceneObject root)
    {
        var share = Child(root, "share").AddComponent<ShareScreenshot>();
        share.temporaryFolder = Path.Combine(m_window.folder, "tmp");
        return share;
    }

    private static void Quad(SceneObject canvas, Vector2 position, Vector2 size, Color color)
    {
        var quad = Child(canvas, "quad");
        var rect = quad.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        quad.AddComponent<Image>().color = color;
    }

    /// <summary>
    /// Converts the expected colour to bytes and allows 12 steps either way in each channel: 0.2
    /// becomes 51, so 39 to 63 pass. Alpha is not compared.
    /// </summary>
    private static bool Near(Color32 actual, Color expected)
    {
        Color32 e = expected;
        return Math.Abs(actual.r - e.r) <= 12 && Math.Abs(actual.g - e.g) <= 12 && Math.Abs(actual.b - e.b) <= 12;
    }
}
