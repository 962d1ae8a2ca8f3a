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
        var (pressed, released, held, typed) = m_window.Run(host =>
        {
            var snapshot = new InputSnapshot();
            using var source = new DesktopInputSource();
            Raylib_cs.Raylib.PollInputEvents();
            source.Sample(snapshot);
            // A real key press and release, both before the window next reads its events.
            Xdotool($"search --all --pid {Environment.ProcessId} --name Rodacor windowfocus sleep 0.2 key --delay 0 F1 n");
            // The X server delivers them a moment later; they arrive together in one read.
            for (var i = 0; i < 100; i++)
            {
                Raylib_cs.Raylib.PollInputEvents();
                source.Sample(snapshot);
                if (snapshot.keysPressed[(int)KeyCode.F1] || snapshot.characters.Count > 0)
                {
                    break;
                }
                Thread.Sleep(10);
            }
            return (snapshot.keysPressed[(int)KeyCode.F1], snapshot.keysReleased[(int)KeyCode.F1], snapshot.keys[(int)KeyCode.F1], new string(snapshot.characters.ToArray()));
        });

        Assert.True(pressed, "the press was lost");
        Assert.True(released, "the release was lost");
        Assert.False(held);
        Assert.Equal("n", typed);
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_is_not_lost()
    {
        var (tapped, held) = m_window.Run(host =>
        {
            using var source = new DesktopInputSource();
            var snapshot = new InputSnapshot();
            Raylib_cs.Raylib.PollInputEvents();
            source.Sample(snapshot);
            Xdotool($"search --all --pid {Environment.ProcessId} --name Rodacor windowfocus sleep 0.2 mousemove --window %1 40 40 click 1");
            for (var i = 0; i < 100; i++)
            {
                Thread.Sleep(10);
                Raylib_cs.Raylib.PollInputEvents();
                source.Sample(snapshot);
                if (snapshot.mouseTaps[0])
                {
                    break;
                }
            }
            return (snapshot.mouseTaps[0], snapshot.mouseButtons[0]);
        });

        Assert.True(tapped, "the click was lost");
        Assert.False(held);
    }

    private static void Xdotool(string arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000) && process.ExitCode == 0, $"xdotool {arguments}: {error}");
    }

    [WindowFact]
    public void Keeping_the_screen_awake_under_x11_needs_no_message()
    {
        var lines = m_window.Run(host =>
        {
            var capture = new CapturingLogSink();
            using var world = new World(new LogSinks(capture));
            var screen = world.AddModule(new DesktopScreen(() => 640, () => 480));
            screen.sleepTimeout = SleepTimeout.NeverSleep;
            world.Step(0.02f);
            world.Step(0.02f);
            host.world.MakeCurrent();
            return capture.lines.Count;
        });
        Assert.Equal(0, lines);
    }
}
