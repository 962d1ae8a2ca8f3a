/*
 * Checks that UiModule, given no pointer source, reads mouse and touches from InputModule. Rig
 * builds a headless world with scripted input, one button and a log of its events; a test changes
 * the input, runs a frame and then reads the log or the pointer list.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

/// <summary>The interface reading the input module when it is given no pointer source.</summary>
public class InputPointerTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            host = new HeadlessHost();
            host.screen.width = 1280;
            host.screen.height = 720;
            host.world.AddModule(new InputModule(input));
            ui = host.world.AddModule(new UiModule(new RecordingUiPainter()));
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            // At constant pixel size one canvas unit is one pixel, so the tests can use screen
            // positions directly.
            canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPixelSize;
            // A button at the lower-left: pixels (100, 50) to (300, 110).
            var rt = UiFixture.Element("button", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 60));
            rt.AddComponent<Image>();
            button = rt.AddComponent<Button>();
            button.onPress += () => log.Add("press");
            button.onRelease += () => log.Add("release");
            button.onClick += () => log.Add("click");
        }

        public HeadlessHost host { get; }
        public ScriptedInput input { get; } = new();
        public UiModule ui { get; }
        public Button button { get; }
        public List<string> log { get; } = new();

        public void Frame() => host.Run(1, 0.02f);

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_mouse_clicks_a_button_as_finger_zero_in_bottom_left_pixels()
    {
        using var rig = new Rig();
        Assert.IsType<InputPointerSource>(rig.ui.pointers);
        rig.input.MoveMouse(new Vector2(120, 60)); // inside only if y runs up from the bottom
        rig.Frame();
        rig.input.MouseButton(0, true);
        rig.Frame();
        Assert.Equal(["press"], rig.log);
        // While the mouse button is held, the mouse is listed as a pointer with id 0.
        Assert.True(rig.ui.TryGetPointerInside(rig.button.GetComponent<RectTransform>()!, out var pointer));
        Assert.Equal(0, pointer.id);
        rig.input.MouseButton(0, false);
        rig.Frame();
        Assert.Equal(["press", "release", "click"], rig.log);

        // 720 - 60 is 660, far above the button's top edge at 110, so the log must stay at three
        // entries.
        rig.input.MoveMouse(new Vector2(120, 720 - 60)); // the same spot counted from the top misses
        rig.input.MouseButton(0, true);
        rig.Frame();
        rig.input.MouseButton(0, false);
        rig.Frame();
        Assert.Equal(3, rig.log.Count);
    }

    [Fact]
    public void A_finger_keeps_its_id_and_is_released_where_it_lifts()
    {
        using var rig = new Rig();
        rig.input.TouchAt(7, new Vector2(150, 80));
        rig.Frame();
        Assert.Equal(new PointerState(7, new Vector2(150, 80), true), rig.ui.pointers!.GetPointer(0));
        // 500 lies beyond the right edge at 300. The button stays pressed because no element takes
        // the drag, and the later lift releases it without a click.
        rig.input.TouchAt(7, new Vector2(500, 80)); // slides off the button: a drag nobody takes
        rig.Frame();
        rig.input.Lift(7);
        rig.Frame();
        // In the frame of the lift the pointer is still listed, at its last position and no longer
        // down, so the release can be delivered. One frame later it is gone.
        Assert.Equal(new PointerState(7, new Vector2(500, 80), false), rig.ui.pointers!.GetPointer(0));
        Assert.Equal(["press", "release"], rig.log);
        rig.Frame();
        Assert.Equal(0, rig.ui.pointers!.pointerCount);
    }
}
