/*
 * Checks desktop input against a real window, which the collection's fixture supplies to the
 * tests. Each test passes a function to the fixture's Run, samples input into a snapshot there and
 * returns plain values to assert on afterwards. Key and click tests send genuine events through
 * Xdotool and retry up to three times; the last test checks the screen module's sleep setting
 * instead.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Input.Desktop;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Engine.Tests.Input;

[Collection(WindowCollection.Name)]
public class DesktopInputTests
{
    private readonly WindowFixture m_window;

    public DesktopInputTests(WindowFixture window) => m_window = window;

    [WindowFact]
    public void Mouse_position_is_read_from_the_bottom_left()
    {
        var (position, height) = m_window.Run(host =>
        {
            // Raylib measures y from the top, so 20 here must read as height - 20 in the snapshot.
            Raylib_cs.Raylib.SetMousePosition(30, 20);
            var snapshot = new InputSnapshot();
            using var source = new DesktopInputSource();
            source.Sample(snapshot);
            return (snapshot.mousePosition, host.window.height);
        });
        Assert.Equal(new Vector2(30, height - 20), position);
    }

    [WindowFact]
    public void A_key_tapped_between_two_frames_counts_as_one_press_and_one_release()
    {
        // Held until the test method ends, so it covers all attempts and not just a single Xdotool
        // call.
        using var _ = Xdotool.Lock();
        var (pressed, released, held, typed) = m_window.Run(host =>
        {
            var snapshot = new InputSnapshot();
            using var source = new DesktopInputSource();
            // A window another test process opens takes the focus: try again then.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                // Takes in whatever is already waiting before new keys are sent, so that leftovers
                // from an earlier attempt are not taken for this one.
                Raylib_cs.Raylib.PollInputEvents();
                source.Sample(snapshot);
                // A real key press and release, both before the window next reads its events.
                Xdotool.Run(Xdotool.OnOwnWindow("key --delay 0 F1 n"));
                // Either sign ends the retries: F1 yields no character and n yields one. The
                // assertions below then demand both.
                if (ReadUntil(source, snapshot, s => s.keysPressed[(int)KeyCode.F1] || s.characters.Count > 0))
                {
                    break;
                }
            }
            // Press and release must both be set in this one snapshot while the key itself reads
            // as up; comparing just the held state of two frames would miss the tap.
            return (snapshot.keysPressed[(int)KeyCode.F1], snapshot.keysReleased[(int)KeyCode.F1], snapshot.keys[(int)KeyCode.F1], new string(snapshot.characters.ToArray()));
        });

        Assert.True(pressed, "the press was lost");
        Assert.True(released, "the release was lost");
        Assert.False(held);
        Assert.Equal("n", typed);
    }

    /// <summary>Reads the window's events until <paramref name="seen"/> (the X server delivers them a moment later), at most a second.</summary>
    private static bool ReadUntil(DesktopInputSource source, InputSnapshot snapshot, Func<InputSnapshot, bool> seen)
    {
        // One hundred rounds of 10 ms make up the second.
        for (var i = 0; i < 100; i++)
        {
            Thread.Sleep(10);
            Raylib_cs.Raylib.PollInputEvents();
            source.Sample(snapshot);
            if (seen(snapshot))
            {
                // Returns straight after the matching sample, so the caller still finds that
                // frame's flags in the snapshot.
                return true;
            }
        }
        return false;
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_is_not_lost()
    {
        using var _ = Xdotool.Lock();
        var (tapped, held) = m_window.Run(host =>
        {
            using var source = new DesktopInputSource();
            var snapshot = new InputSnapshot();
            for (var attempt = 0; attempt < 3; attempt++)
            {
                Raylib_cs.Raylib.PollInputEvents();
                source.Sample(snapshot);
                // Moves the pointer to a spot inside the window first, so that the click lands
                // there. Button 1 is the left one, read below at index 0.
                Xdotool.Run(Xdotool.OnOwnWindow("mousemove --window %1 40 40 click 1"));
                if (ReadUntil(source, snapshot, s => s.mouseTaps[0]))
                {
                    break;
                }
            }
            return (snapshot.mouseTaps[0], snapshot.mouseButtons[0]);
        });

        Assert.True(tapped, "the click was lost");
        // The button is up again by the time it is sampled, so the tap flag alone carries the
        // click.
        Assert.False(held);
    }

    [WindowFact]
    public void Keeping_the_screen_awake_under_x11_needs_no_message()
    {
        var lines = m_window.Run(host =>
        {
            var capture = new CapturingLogSink();
            // A world of its own with its own log sink, so messages from the fixture's world are
            // not counted.
            using var world = new World(new LogSinks(capture));
            var screen = world.AddModule(new DesktopScreen(() => 640, () => 480));
            screen.sleepTimeout = SleepTimeout.NeverSleep;
            // Two frames are run, so a message that first appears on the second would be counted
            // too.
            world.Step(0.02f);
            world.Step(0.02f);
            // Creating the second world changed which one is current; the shared window's world
            // has to be put back for the tests that follow.
            host.world.MakeCurrent();
            return capture.lines.Count;
        });
        Assert.Equal(0, lines);
    }
}
