using System.Numerics;
using Game.Others;
using GameUI;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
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

    [GameWindowFact]
    public void TheWholeScreenPictureIsTheDrawnFrameTheRightWayUpAndACopyLandsInThePicturesFolder()
    {
        var (picture, location) = m_window.Run(host =>
        {
            var root = new SceneObject("share test");
            try
            {
                var camera = Child(root, "camera").AddComponent<Camera>();
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = Background;
                var canvas = Child(root, "canvas");
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPixelSize;
                Quad(canvas, new Vector2(0, 0), new Vector2(200, 100), Red);
                Quad(canvas, new Vector2(1080, 620), new Vector2(200, 100), Yellow);
                var share = Share(root);
                host.RunFrames(2);

                share.ShareScreen();
                host.RunFrames(2);
                return (PngFile.Read(share.lastFile!), share.lastResult!.location);
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
        });

        Assert.Equal((1280, 720, 3), (picture.width, picture.height, picture.channels));
        // The file's rows run from the top: the red quad sits at the bottom-left.
        Assert.True(Near(picture.Pixel(100, 670), Red), $"bottom-left {picture.Pixel(100, 670)}");
        Assert.True(Near(picture.Pixel(1180, 50), Yellow), $"top-right {picture.Pixel(1180, 50)}");
        Assert.True(Near(picture.Pixel(640, 400), Background), $"middle {picture.Pixel(640, 400)}");
        Assert.StartsWith(Path.Combine(m_window.folder, "Pictures", "rodacor_screenshot_"), location, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_window.folder, "tmp", "rodacor_screenshot.png")), File.ReadAllBytes(location!));
    }

    [GameWindowFact]
    public void AnObjectPictureShowsTheObjectAloneOnTheObjectCamerasBackground()
    {
        var picture = m_window.Run(host =>
        {
            var root = new SceneObject("object test");
            try
            {
                Child(root, "main camera").AddComponent<Camera>();
                var car = Child(root, "Car(Clone)");
                car.transform.position = new Vector3(30f, 0.7f, 5f);
                Box(car, new Vector3(4.2f, 1.4f, 1.8f), CarPaint);
                var cameraObject = Child(root, "object camera");
                var camera = cameraObject.AddComponent<Camera>();
                camera.orthographic = true;
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = Color.white;
                cameraObject.SetActive(false);
                var share = Share(root);
                share.objectCamera = camera;
                host.RunFrames(1);

                share.TakeObjectScreenshot(car.transform);
                return PngFile.Read(share.lastFile!);
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
        });

        Assert.Equal((2320, 1305, 4), (picture.width, picture.height, picture.channels));
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(20, 20));
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(2300, 1290));
        // A 4.2-unit body in a 10-unit view: the middle is the body's paint, 30 % in from the edge is background.
        var middle = picture.Pixel(1160, 652);
        Assert.True(middle.r > 2 * middle.g && middle.r > 100, $"middle {middle}");
        Assert.Equal(new Color32(255, 255, 255, 255), picture.Pixel(500, 652));
    }

    [GameWindowFact]
    public void TheSpeedBarAndTheNoticeDrawCleanlyOverADrivingScene()
    {
        var shot = Path.Combine(m_window.folder, "speed bar and notice.png");
        var failedShot = Path.Combine(m_window.folder, "failed notice.png");
        m_window.Run(host =>
        {
            var root = new SceneObject("look test");
            try
            {
                var camera = Child(root, "camera");
                camera.transform.position = new Vector3(0f, 2.2f, -7f);
                camera.transform.rotation = Rotations.LookRotation(new Vector3(0f, -1.2f, 7f), Vector3.UnitY);
                camera.AddComponent<Camera>();
                var ground = Child(root, "ground");
                ground.transform.position = new Vector3(0f, -0.1f, 0f);
                Box(ground, new Vector3(200f, 0.2f, 200f), new Color(0.32f, 0.36f, 0.34f));
                var car = Child(root, "car");
                car.transform.position = new Vector3(0f, 0.7f, 0f);
                car.transform.rotation = Rotations.Euler(0f, 25f, 0f);
                Box(car, new Vector3(1.8f, 1.4f, 4.2f), CarPaint);

                var bar = EngineObject.Instantiate(Assets.LoadOrThrow<SceneObject>("UI/Speedometer"));
                bar.transform.SetParent(root.transform, false);
                var vehicle = Child(root, "vehicle").AddComponent<StubVehicle>();
                vehicle.Set(3, 97.4f, 6650f, 7000);
                var speedometer = bar.GetComponent<CarBarSpeedometer>()!;

                var share = Share(root);
                host.RunFrames(2);
                speedometer.Show(vehicle);
                share.ShareScreen();
                host.RunFrames(12);
                host.CaptureNextFrame(shot);
                host.RunFrames(1);

                // A pictures folder that cannot be made: the card tells so, in red.
                var blocker = Path.Combine(m_window.folder, "blocker");
                File.WriteAllBytes(blocker, []);
                var folder = host.shareSheet.folder;
                host.shareSheet.folder = Path.Combine(blocker, "Pictures");
                share.ShareScreen();
                host.RunFrames(2);
                host.shareSheet.folder = folder;
                host.CaptureNextFrame(failedShot);
                host.RunFrames(1);
                return 0;
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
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
        // The notice's dark card at the top centre, with its green edge on the left.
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
        var sky = frame.Pixel(2, 74);
        for (var x = 2; x < 640; x++)
        {
            var p = frame.Pixel(x, 74);
            if (Math.Abs(p.r - sky.r) + Math.Abs(p.g - sky.g) + Math.Abs(p.b - sky.b) > 60)
            {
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

    private static void Box(SceneObject obj, Vector3 size, Color color)
    {
        obj.AddComponent<MeshHolder>().sharedMesh = BoxMesh(size);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
    }

    /// <summary>A box with flat normals, faces wound clockwise seen from outside.</summary>
    private static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * Vector3.One);
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            var i = verts.Count;
            verts.AddRange([c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv]);
            normals.AddRange([n, n, n, n]);
            tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = "box", vertices = verts.ToArray(), normals = normals.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static bool Near(Color32 actual, Color expected)
    {
        Color32 e = expected;
        return Math.Abs(actual.r - e.r) <= 12 && Math.Abs(actual.g - e.g) <= 12 && Math.Abs(actual.b - e.b) <= 12;
    }
}
