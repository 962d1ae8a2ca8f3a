/*
 * Tests on-screen driving controls at two levels: the search for a touch inside a rectangle, and
 * the shipped button layout wired to a driver. Both use scripted input and run the host for a
 * frame after changing it, since the modules take in new input as frames run.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Vehicles;

public class TouchControlsTests
{
    [Fact]
    public void TheFirstTouchInsideARectangleIsFoundByIndexAndNoneGivesAnEmptyRecord()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInput();
        // With mouse emulation off, the scripted touches are the only ones the search can meet.
        host.world.AddModule(new InputModule(input) { mouseActsAsTouch = false });
        host.world.AddModule(new UiModule(new RecordingUiPainter(), new ScriptedPointerSource()));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var button = new SceneObject("accelerator");
        button.transform.SetParent(canvas.transform, false);
        var rect = button.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f);
        rect.sizeDelta = new Vector2(200, 200);
        // This frame runs with no touches, which sets up the empty case checked next.
        host.Run(1);

        Assert.False(GameUI.CarController.GetTouchInsideRect(rect, out var none));
        Assert.Equal(default, none);

        // The touch at index 0 lies far outside the centred button, and the next two lie inside
        // it. The expected one is at index 1, so the search must skip the miss and stop at the
        // first hit.
        input.TouchAt(7, new Vector2(10, 10));
        input.TouchAt(3, new Vector2(650, 370));
        input.TouchAt(5, new Vector2(600, 330));
        host.Run(1);

        Assert.True(GameUI.CarController.GetTouchInsideRect(rect, out var touch));
        Assert.Equal(new Vector2(650, 370), touch.position);
    }
}

public class DrivingControlsTemplateTests
{
    [Fact]
    public void TheShippedDrivingButtonsPressAndReleaseTheDriversControls()
    {
        using var host = new HeadlessHost();
        var pointers = new ScriptedPointerSource();
        host.world.AddModule(new UiModule(new RecordingUiPainter(), pointers));
        host.world.AddModule(new Rodacor.Engine.Assets.AssetDatabase(null, typeof(GameUI.CarController).Assembly));
        var template = Rodacor.Engine.Assets.Assets.LoadOrThrow<SceneObject>("UI/DrivingControls");
        var controls = EngineObject.Instantiate(template);
        var driver = new SceneObject("car").AddComponent<global::Vehicles.Land.Car.CarDriverBehavior>();
        // The template has no driver of its own here, so the controller is linked by hand before
        // the first frame.
        controls.GetComponent<global::Vehicles.Land.Car.CarController>()!.carDriverBehavior = driver;
        host.Run(2);

        var gas = Centre(controls, "right/accelerator");
        pointers.Press(0, gas);
        host.Run(1);
        Assert.True(driver.accelerating);
        pointers.Remove(0);
        host.Run(1);
        Assert.False(driver.accelerating);

        // A second pointer id is used after pointer 0 is removed, so the buttons must not depend
        // on one particular id.
        pointers.Press(1, Centre(controls, "left/left"));
        host.Run(1);
        Assert.Equal(-1, driver.turning);
        pointers.Remove(1);
        host.Run(1);
        Assert.Equal(0, driver.turning);
    }

    /// <summary>
    /// Walks the slash-separated path one child name at a time from the root; a name that is not
    /// found ends in a null reference exception, which fails the test.
    /// </summary>
    private static Vector2 Centre(SceneObject root, string path)
    {
        var t = root.transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
        }
        var rect = t.sceneObject.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre: (100, 50) and (300,
        // 150) give (200, 100).
        return (corners[0] + corners[2]) / 2f;
    }
}
