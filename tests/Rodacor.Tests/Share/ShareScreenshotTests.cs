/*
 * Drives the share script through a ShareScene and checks the written file, the request given to
 * the share sheet, the notice and the log. A screen picture is only asked for by the call and is
 * taken in the next frame, so those tests run a frame before looking. An object picture is
 * finished when its call returns. The notice is drawn from the frame after the picture, which
 * keeps it out of the image.
 */
using System.Numerics;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Share;

public class ShareScreenshotTests
{
    [Fact]
    public void TheWholeScreenIsWrittenAsAPngAndSharedWithTheSubjectAndTextThenAnnounced()
    {
        using var scene = new ShareScene();

        scene.share.ShareScreen();
        // Nothing is shared yet: the call only marks the picture as wanted, and the next frame
        // takes it.
        Assert.Empty(scene.host.shareSheet.shared);
        scene.host.Run(1);

        var path = Path.Combine(scene.root, "tmp", "rodacor_screenshot.png");
        Assert.Equal(new ShareRequest(path, "Kavrilo", "Rodacor!"), Assert.Single(scene.host.shareSheet.shared));
        var png = PngFile.Read(path);
        Assert.Equal((1280, 720, 3), (png.width, png.height, png.channels));
        Assert.Equal((Color32)ShareScene.Background, png.Pixel(640, 360));
        var notice = scene.share.notice!;
        Assert.True(notice.isShowing);
        Assert.Equal(("Kavrilo", "Rodacor!", $"Saved to {path}"), (notice.subjectLine, notice.textLine, notice.detailLine));
        Assert.False(notice.showsError);
        // A second frame is needed, because the notice is not drawn in the frame that takes the
        // picture.
        scene.host.Run(1);
        Assert.True(scene.Drew($"Saved to {path}"));
        Assert.Contains(scene.log.lines, l => l.level == LogLevel.Info && l.message == $"Share: Picture shared: {path}");
    }

    [Fact]
    public void TheShutterSoundPlaysForAScreenPictureAndNotForAnObjectPicture()
    {
        using var scene = new ShareScene();
        var shutter = scene.share.AddComponent<Rodacor.Engine.Audio.AudioSource>();
        // With this off, the sound can only be playing because the script started it.
        shutter.playOnAwake = false;
        shutter.clip = new Rodacor.Engine.Audio.AudioClip("shutter", new float[100], 1, 44100);
        scene.share.cameraShotSound = shutter;

        ObjectCamera(scene);
        scene.share.TakeObjectScreenshot(new SceneObject("Car").transform);
        Assert.Single(scene.host.shareSheet.shared);
        Assert.False(shutter.isPlaying);
        scene.share.TakeScreenshot();
        // Checked before a frame runs: the clip is 100 samples at 44100 a second, a little over 2
        // ms, and would soon be over.
        Assert.True(shutter.isPlaying);
        scene.host.Run(1);
        Assert.Contains(scene.host.shareSheet.shared, r => r.filePath.EndsWith("rodacor_screenshot.png", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondScreenPictureReplacesTheFirstFileAndADoublePressTakesOnlyOne()
    {
        using var scene = new ShareScene();

        scene.share.TakeScreenshot();
        // Pressed again before a frame has run, so it adds no picture; three calls in this test
        // give two shares.
        scene.share.TakeScreenshot();
        scene.host.Run(1);
        var first = File.GetLastWriteTimeUtc(scene.share.lastFile!);
        // The one-byte file is not a PNG, so reading a width of 1280 later proves that the second
        // picture rewrote it. The time check alone could pass with equal times on a coarse file
        // clock.
        File.WriteAllBytes(scene.share.lastFile!, [1]);
        scene.share.TakeScreenshot();
        scene.host.Run(1);

        var shared = scene.host.shareSheet.shared;
        Assert.Equal(2, shared.Count);
        Assert.Equal(shared[0].filePath, shared[1].filePath);
        Assert.Equal(1280, PngFile.Read(shared[1].filePath).width);
        Assert.True(File.GetLastWriteTimeUtc(shared[1].filePath) >= first);
    }

    /// <summary>
    /// With showLogo the hidden logo appears for one frame. Without it the script leaves the logo
    /// as it was: hidden stays hidden, and one already active is in the picture and remains
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void TheLogoShowsForThePictureFrameOnlyAndIsNeverTouchedWithoutShowLogo(bool showLogo, bool activeBefore)
    {
        using var scene = new ShareScene();
        var logo = new SceneObject("Logo");
        logo.AddComponent<RectTransform>();
        logo.AddComponent<Canvas>();
        var text = new SceneObject("logo text");
        text.transform.SetParent(logo.transform, false);
        text.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        text.AddComponent<Text>().text = "RODACOR";
        logo.SetActive(activeBefore);
        scene.share.screenshotCanvas = logo.transform;
        scene.share.showLogo = showLogo;

        scene.share.TakeScreenshot();
        scene.host.Run(1);
        // Read between the two frames, since the next frame draws over what this one recorded.
        var drawnInPicture = scene.Drew("RODACOR");
        scene.host.Run(1);

        Assert.Equal(showLogo || activeBefore, drawnInPicture);
        Assert.Equal(activeBefore, logo.activeSelf);
        Assert.Equal(activeBefore, scene.Drew("RODACOR"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingTheScriptOffWhileAPictureWaitsTakesTheLogoDownAndSharesNothing(bool deactivateObject)
    {
        using var scene = new ShareScene();
        var logo = new SceneObject("Logo");
        logo.SetActive(false);
        scene.share.screenshotCanvas = logo.transform;
        scene.share.showLogo = true;

        scene.share.TakeScreenshot();
        // The logo goes up in the call itself, so a picture given up before its frame has a logo
        // to take down.
        Assert.True(logo.activeSelf);
        if (deactivateObject)
        {
            scene.share.sceneObject.SetActive(false);
        }
        else
        {
            scene.share.enabled = false;
        }
        scene.host.Run(2);

        Assert.False(logo.activeSelf);
        Assert.Empty(scene.host.shareSheet.shared);
        // Both switches are turned back on, whichever was used. The single share at the end shows
        // that the abandoned picture neither blocks a new one nor arrives late.
        scene.share.sceneObject.SetActive(true);
        scene.share.enabled = true;
        scene.share.TakeScreenshot();
        scene.host.Run(1);
        Assert.Single(scene.host.shareSheet.shared);
    }

    [Fact]
    public void TheNoticeCoversTheScreenWhereverTheScriptSitsAndGoesWithIt()
    {
        using var scene = new ShareScene();
        var hud = new SceneObject("HUD");
        // Far smaller than the screen, so a notice laid out inside this parent could not pass the
        // position checks below.
        hud.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 50);
        hud.AddComponent<Canvas>();
        var share = new SceneObject("Share button").AddComponent<ShareScreenshot>();
        share.transform.SetParent(hud.transform, false);
        share.temporaryFolder = scene.share.temporaryFolder;
        scene.host.Run(1);

        share.TakeScreenshot();
        scene.host.Run(2);

        var notice = share.notice!;
        Assert.Null(notice.transform.parent);
        // The HUD is 100 wide, so a quad over 300 wide belongs to the notice. Its lower edge is
        // expected at 696, 24 above the bottom of a 720-high screen, and its centre at half of
        // 1280.
        var card = scene.painter.commands.First(c => c.kind == "quad" && c.rect.width > 300);
        Assert.Equal(720f - 24f, card.rect.yMax, 1);
        Assert.Equal(640f, card.rect.center.X, 1);
        // Destroys the script along with its parent. The notice is a root object, outside that
        // tree, and has to be removed all the same.
        EngineObject.Destroy(hud);
        scene.host.Run(1);
        Assert.True(notice.isDestroyed);
    }

    [Fact]
    public void AnObjectPictureIsACleanSideViewFromTheObjectCameraNamedAfterTheObject()
    {
        using var scene = new ShareScene();
        var camera = ObjectCamera(scene);
        // The file name keeps "(Clone)" while the shared text drops it.
        var car = new SceneObject("Car(Clone)");
        car.transform.position = new Vector3(5f, 1f, 3f);

        scene.share.TakeObjectScreenshot(car.transform);

        var path = Path.Combine(scene.root, "tmp", "Car(Clone)_screenshot.png");
        Assert.Equal(new ShareRequest(path, "Kavrilo", "Car"), Assert.Single(scene.host.shareSheet.shared));
        var png = PngFile.Read(path);
        Assert.Equal((2320, 1305, 4), (png.width, png.height, png.channels));
        // The object has no mesh, so the middle of the picture shows the camera's white
        // background.
        Assert.Equal(new Color32(255, 255, 255, 255), png.Pixel(1160, 650));
        // The camera takes the object's X and Y and stands 10 units back along Z: 3 - 10 = -7.
        Assert.Equal(new Vector3(5f, 1f, -7f), camera.transform.position);
        Assert.Equal(2.8125f, camera.orthographicSize);
        // The camera goes back to inactive, and no render target stays set on it or globally, so
        // later frames draw to the screen.
        Assert.False(camera.sceneObject.activeSelf);
        Assert.Null(camera.targetTexture);
        Assert.Null(RenderTarget.active);
        Assert.Equal("Car", scene.share.notice!.textLine);
    }

    /// <summary>
    /// Slashes become underscores, which leaves the dots as plain characters of one file name. The
    /// text keeps the name as given, apart from "(Clone)" endings, and both of those go.
    /// </summary>
    [Theory]
    [InlineData("../../escape", ".._.._escape_screenshot.png", "../../escape")]
    [InlineData("Truck(Clone)(Clone)", "Truck(Clone)(Clone)_screenshot.png", "Truck")]
    public void ObjectNamesNeverLeadOutOfTheTemporaryFolder(string name, string file, string text)
    {
        using var scene = new ShareScene();
        ObjectCamera(scene);
        scene.share.vehicleSizeRatio = 0.5f;

        scene.share.TakeObjectScreenshot(new SceneObject(name).transform);

        var request = Assert.Single(scene.host.shareSheet.shared);
        Assert.Equal(Path.Combine(scene.root, "tmp", file), request.filePath);
        Assert.Equal(text, request.text);
        // The small picture keeps the 16:9 shape of the large one: 290 × 9 / 16 = 163.125, stored
        // as 163.
        Assert.Equal((290, 163), (PngFile.Read(request.filePath).width, PngFile.Read(request.filePath).height));
    }

    [Fact]
    public void WithoutAnObjectCameraNoPictureIsTaken()
    {
        using var scene = new ShareScene();

        scene.share.TakeObjectScreenshot(new SceneObject("Car").transform);

        Assert.Empty(scene.host.shareSheet.shared);
        // Stopping early creates no notice either; the warning is the only trace.
        Assert.Null(scene.share.notice);
        Assert.Contains("Share: No object camera set; no picture taken.", scene.log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AShareSheetFailureIsShownAsAnErrorAndLogged()
    {
        using var scene = new ShareScene();
        // The sheet reports this text as its failure, and it must reach the notice unchanged and
        // the log behind a prefix.
        scene.host.shareSheet.failWith = "Cannot save the picture in /full: No space left on device";

        scene.share.TakeScreenshot();
        scene.host.Run(1);

        Assert.False(scene.share.lastResult!.succeeded);
        var notice = scene.share.notice!;
        Assert.True(notice.showsError);
        Assert.Equal("Cannot save the picture in /full: No space left on device", notice.detailLine);
        Assert.Contains("Share: Picture not shared: Cannot save the picture in /full: No space left on device", scene.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void APictureThatCannotBeWrittenIsReportedAndNotShared()
    {
        using var scene = new ShareScene();
        var blocker = Path.Combine(scene.root, "blocker");
        // A file stands where a folder is needed, so the path below it cannot be created.
        File.WriteAllBytes(blocker, []);
        scene.share.temporaryFolder = Path.Combine(blocker, "tmp");

        scene.share.TakeScreenshot();
        scene.host.Run(1);

        Assert.Empty(scene.host.shareSheet.shared);
        Assert.Null(scene.share.lastFile);
        // Only the start is compared, because the rest is the system's own error text.
        Assert.StartsWith("Cannot write the picture rodacor_screenshot.png: ", scene.share.notice!.detailLine, StringComparison.Ordinal);
        Assert.True(scene.share.notice.showsError);
    }

    [Fact]
    public void TheNoticeStaysForItsTimeThenFadesAndLeavesTheNextPictureClean()
    {
        using var scene = new ShareScene();
        scene.share.TakeScreenshot();
        scene.host.Run(1);
        var notice = scene.share.notice!;

        // 150 steps of 0.02 are 3 seconds at full opacity; 35 more make 3.7 seconds, where the
        // fade is halfway.
        scene.host.Run(150, 0.02f);
        Assert.Equal(1f, notice.opacity);
        scene.host.Run(35, 0.02f);
        Assert.Equal(0.5f, notice.opacity, 2);
        Assert.True(scene.Drew("Kavrilo"));

        // Taken while the old notice is still fading. It must be missing from this frame, and then
        // start again at full opacity for the new picture.
        scene.share.TakeScreenshot();
        scene.host.Run(1);
        Assert.False(scene.Drew("Kavrilo"));
        Assert.Equal(1f, notice.opacity);

        // 201 steps are 4.02 seconds, by which time the restarted notice has gone.
        scene.host.Run(201, 0.02f);
        Assert.False(notice.isShowing);
        Assert.False(scene.Drew("Kavrilo"));
    }

    [Fact]
    public void TheLastStartedInstanceIsTheOneReachableFromAnywhere()
    {
        using var scene = new ShareScene();
        Assert.Same(scene.share, ShareScreenshot.instance);
        var second = new SceneObject("Second").AddComponent<ShareScreenshot>();
        scene.host.Run(1);
        Assert.Same(second, ShareScreenshot.instance);

        EngineObject.Destroy(second.sceneObject);
        scene.host.Run(1);
        // Destroying the latest instance clears the reference; it does not fall back to the first
        // script, which is still alive.
        Assert.Null(ShareScreenshot.instance);
    }

    /// <summary>
    /// Gives the script an object camera, left inactive as the script is expected to leave it. It
    /// also runs one frame, which would take any screen picture already waiting, so call it before
    /// asking for one.
    /// </summary>
    private static Camera ObjectCamera(ShareScene scene)
    {
        var obj = new SceneObject("Object Camera");
        var camera = obj.AddComponent<Camera>();
        camera.orthographic = true;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.white;
        obj.SetActive(false);
        scene.share.objectCamera = camera;
        scene.host.Run(1);
        return camera;
    }
}
