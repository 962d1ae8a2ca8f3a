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
            new DesktopInputSource().Sample(snapshot);
            return (snapshot.mousePosition, host.window.height);
        });
        Assert.Equal(new Vector2(30, height - 20), position);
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
