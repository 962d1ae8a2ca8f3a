/*
 * Checks how scripted key, mouse, touch and gamepad events turn into per-frame input state. Make
 * puts an InputModule over a ScriptedInput into a headless host; a test queues events on that
 * script, and host.Run(n) plays n frames. Results are read through the static input class, aliased
 * as Keys, or from the module itself. Queued events show up in the next frame, so the order of
 * queueing, running and asserting matters.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Keys = Rodacor.Engine.Input.Input;

namespace Rodacor.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Appends an entry per true query in the order down, held, up. An idle frame adds nothing,
    /// which is how the tests see that a state has ended.
    /// </summary>
    private sealed class KeyWatcher : Script
    {
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            if (Keys.GetKeyDown(KeyCode.Y))
            {
                seen.Add("down");
            }
            if (Keys.GetKey(KeyCode.Y))
            {
                seen.Add("held");
            }
            if (Keys.GetKeyUp(KeyCode.Y))
            {
                seen.Add("up");
            }
        }
    }

    private static (HeadlessHost host, ScriptedInput input) Make()
    {
        var host = new HeadlessHost();
        var input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        return (host, input);
    }

    [Fact]
    public void Keys_go_down_and_up_in_exactly_one_frame()
    {
        var (host, input) = Make();
        using var _ = host;
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        host.Run(1);
        input.KeyDown(KeyCode.Y);
        // The first frame reports down and held, the second held alone. After KeyUp, the next
        // frame gives up without held and the last adds nothing.
        host.Run(2);
        input.KeyUp(KeyCode.Y);
        host.Run(2);
        Assert.Equal(["down", "held", "held", "up"], w.seen);
    }

    [Fact]
    public void A_tap_between_two_frames_is_one_press_and_one_release_in_the_next_frame_only()
    {
        var (host, input) = Make();
        using var _ = host;
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        host.Run(1);

        input.Tap(KeyCode.Y);
        input.Type("yo");
        host.Run(1);
        // No held entry: the key is already released when the frame reads it, yet both edges are
        // reported.
        Assert.Equal(["down", "up"], w.seen);
        Assert.Equal("yo", host.world.GetModule<InputModule>()!.inputString);

        host.Run(2);
        Assert.Equal(["down", "up"], w.seen);
        Assert.Equal(string.Empty, host.world.GetModule<InputModule>()!.inputString);

        // Held, then released and pressed again between frames: a new press, still held.
        input.KeyDown(KeyCode.Y);
        host.Run(1);
        input.Tap(KeyCode.Y);
        host.Run(1);
        Assert.Equal(["down", "up", "down", "held", "down", "held"], w.seen);
    }

    [Fact]
    public void A_click_between_two_frames_goes_down_in_the_next_frame_and_up_in_the_one_after()
    {
        var (host, input) = Make();
        using var _ = host;
        input.MoveMouse(new Vector2(40, 30));
        host.Run(1);
        var module = host.world.GetModule<InputModule>()!;

        // Unlike a key tap, a mouse tap is spread over two frames: the button reads as held in the
        // first, and its release waits for the second. The touch made from the button follows it,
        // Began and then Ended, and is gone in the third.
        input.MouseTap(0);
        host.Run(1);
        Assert.True(Keys.GetMouseButtonDown(0) && Keys.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, Assert.Single(module.touches).phase);

        host.Run(1);
        Assert.True(Keys.GetMouseButtonUp(0) && !Keys.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Assert.Single(module.touches).phase);

        host.Run(1);
        Assert.Empty(module.touches);
    }

    [Fact]
    public void Touches_carry_phases_and_deltas_and_end_for_one_frame()
    {
        var (host, input) = Make();
        using var _ = host;
        input.TouchAt(3, new Vector2(10, 20));
        host.Run(1);
        Assert.Equal(1, Keys.touchCount);
        Assert.Equal(TouchPhase.Began, Keys.GetTouch(0).phase);

        input.TouchAt(3, new Vector2(15, 20));
        input.TouchAt(4, new Vector2(100, 100));
        host.Run(1);
        // GetTouch takes an index, not a finger id. Finger 3 moved from (10, 20) to (15, 20),
        // hence the delta (5, 0).
        var t0 = Keys.GetTouch(0);
        Assert.Equal((3, TouchPhase.Moved, new Vector2(5, 0)), (t0.fingerId, t0.phase, t0.deltaPosition));
        Assert.Equal(TouchPhase.Began, Keys.GetTouch(1).phase);

        host.Run(1);
        Assert.Equal(TouchPhase.Stationary, Keys.GetTouch(0).phase);

        input.Lift(3);
        host.Run(1);
        // The lifted finger stays for one frame as Ended and now sits at index 1, behind finger 4,
        // so an index does not identify a finger across frames.
        Assert.Equal(2, Keys.touchCount);
        Assert.Equal((3, TouchPhase.Ended), (Keys.GetTouch(1).fingerId, Keys.GetTouch(1).phase));
        host.Run(1);
        Assert.Equal(1, Keys.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.GetTouch(1));
    }

    [Fact]
    public void Mouse_left_button_acts_as_finger_zero()
    {
        var (host, input) = Make();
        using var _ = host;
        input.MoveMouse(new Vector2(640, 10));
        host.Run(1);
        Assert.Equal(0, Keys.touchCount);
        input.MouseButton(0, true);
        host.Run(1);
        Assert.True(Keys.GetMouseButtonDown(0));
        var t = Keys.GetTouch(0);
        Assert.Equal((0, new Vector2(640, 10), TouchPhase.Began), (t.fingerId, t.position, t.phase));
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.15 with the rest rescaled to the full range: (0.575 − 0.15)
    /// / 0.85 = 0.5, sign kept. Raw 3 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(3f, 1f)]
    public void Gamepad_axes_have_a_dead_zone(float raw, float expected)
    {
        var (host, input) = Make();
        using var _ = host;
        input.GamepadAxis(1, GamepadAxis.LeftX, raw);
        host.Run(1);
        Assert.Equal(expected, Keys.GetGamepadAxis(1, GamepadAxis.LeftX), 4);
        Assert.Equal(0f, Keys.GetGamepadAxis(0, GamepadAxis.LeftX));
    }

    [Fact]
    public void Without_an_input_module_everything_is_released()
    {
        // With no input module in the world, the static queries must fall back to zero and false
        // instead of throwing.
        using var host = new HeadlessHost();
        Assert.Equal(0, Keys.touchCount);
        Assert.False(Keys.GetKey(KeyCode.A));
    }
}
