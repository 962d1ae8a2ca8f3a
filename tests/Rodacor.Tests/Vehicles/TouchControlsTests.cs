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
        host.Run(1);

        Assert.False(GameUI.CarController.GetTouchInsideRect(rect, out var none));
        Assert.Equal(default, none);

        input.TouchAt(7, new Vector2(10, 10));
        input.TouchAt(3, new Vector2(650, 370));
        input.TouchAt(5, new Vector2(600, 330));
        host.Run(1);

        Assert.True(GameUI.CarController.GetTouchInsideRect(rect, out var touch));
        Assert.Equal(new Vector2(650, 370), touch.position);
    }
}
