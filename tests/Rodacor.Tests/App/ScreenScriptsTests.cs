/*
 * Checks two on-screen scripts through their visible results: the text FpsDebug draws, and where
 * WindowDragger leaves a window. Frames are stepped by hand with fixed times and scripted touches,
 * so the expected numbers can be worked out exactly.
 */
using System.Numerics;
using Game.Others;
using GameTests;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.App;

public class ScreenScriptsTests
{
    [Fact]
    public void TheFrameRateReadoutShowsSixtyAfterASteadyRunInRedAtTheBottomLeft()
    {
        using var host = new HeadlessHost();
        var gui = new HeadlessGuiRenderer();
        host.world.AddModule(new GuiModule(gui));
        var fps = new SceneObject("fps").AddComponent<FpsDebug>();

        // Ten simulated seconds let the smoothed frame time settle at 1/60 s. The list is then
        // cleared so that the single label checked below comes from one frame only.
        host.Run(600, 1f / 60f);
        gui.drawn.Clear();
        host.Run(1, 1f / 60f);

        var label = Assert.Single(gui.drawn, d => d.text is not null);
        Assert.Equal("60", label.text);
        Assert.Equal(Rodacor.Engine.Mathematics.Color.red, label.color);
        Assert.Equal(5f, label.rect.x, 1);
        Assert.Equal(1f / 60f, fps.smoothedFrameTime, 4);
    }

    /// <summary>
    /// The 300 x 200 window sits centred in an 800 x 500 area, so it can move (800 - 300) / 2 = 250
    /// sideways and (500 - 200) / 2 = 150 up or down. A drag of (-700, -400) therefore stops at
    /// (-250, -150), while (100, 50) passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 100f, 50f)]
    [InlineData(700f, 0f, 250f, 0f)]
    [InlineData(-700f, -400f, -250f, -150f)]
    public void ADraggedWindowFollowsTheFingerAndStopsAtItsParentsEdge(float dx, float dy, float x, float y)
    {
        using var host = new HeadlessHost();
        var input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var area = Box("area", canvas.transform, new Vector2(800, 500));
        var window = Box("window", area.transform, new Vector2(300, 200));
        var dragger = window.AddComponent<WindowDragger>();
        host.Run(1);

        var start = new Vector2(640, 360);
        input.TouchAt(0, start);
        // This frame lets the input module take in the touch before StartDrag, so the drag begins
        // at the starting point and not at the moved one.
        host.Run(1);
        dragger.StartDrag();
        input.TouchAt(0, start + new Vector2(dx, dy));
        host.Run(2);
        dragger.EndDrag();

        Assert.Equal(new Vector3(x, y, 0f), window.localPosition);
    }

    /// <summary>
    /// Anchors and pivot are all centred, so localPosition is the offset from the parent's centre
    /// and an untouched box sits at zero.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f);
        rect.sizeDelta = size;
        return rect;
    }
}
