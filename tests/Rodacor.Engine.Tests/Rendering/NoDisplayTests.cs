/*
 * Checks how the desktop code behaves when no display can be reached: the window host must give up
 * with exit code 1 and a helpful message, while a headless host carries on and logs one note. Both
 * tests run their work through WithoutDisplay, which hides the DISPLAY variable for that time
 * only.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>
/// What happens without a display. These change DISPLAY for the whole process, so they run in the
/// window collection (one after another, the window having been opened before).
/// </summary>
[Collection(WindowCollection.Name)]
public class NoDisplayTests
{
    /// <summary>
    /// The old value is put back in a finally block, so a failing action cannot leave later tests
    /// without a display. The action must finish its work before it returns, since the variable is
    /// restored right after.
    /// </summary>
    private static T WithoutDisplay<T>(Func<T> action)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            return action();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void The_window_host_exits_non_zero_with_a_clear_message()
    {
        using var error = new StringWriter();
        var code = WithoutDisplay(() => DesktopHost.Run(new DesktopHostOptions { frames = 1 }, error: error));
        Assert.Equal(1, code);
        Assert.StartsWith(DesktopWindow.NoDisplayMessage, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("--headless", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Keeping_the_screen_awake_without_x11_is_logged_once()
    {
        var capture = new CapturingLogSink();
        var messages = WithoutDisplay(() =>
        {
            using var host = new HeadlessHost(new LogSinks(capture));
            // The request to stay awake remains in force for all three frames, so a message logged
            // once per frame would appear three times.
            host.world.AddModule(new DesktopScreen(() => 640, () => 480)).sleepTimeout = SleepTimeout.NeverSleep;
            host.Run(3);
            return capture.lines.Where(e => e.message.Contains("awake", StringComparison.Ordinal)).ToList();
        });
        var entry = Assert.Single(messages);
        Assert.Equal(LogLevel.Info, entry.level);
    }
}
