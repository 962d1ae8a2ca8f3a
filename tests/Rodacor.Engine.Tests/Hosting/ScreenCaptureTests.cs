/*
 * Checks that a screenshot which cannot be saved ends as a recorded failure and not as an
 * exception out of the frame. Both paths lie under Linux's /proc: one names a folder that does not
 * exist, the other treats a file as a folder.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Hosting;

public sealed class ScreenCaptureTests
{
    [Theory]
    [InlineData("/proc/rodacor-no-such-folder/shot.png")]
    [InlineData("/proc/self/status/shot.png")]
    public void A_screenshot_that_cannot_be_written_is_one_logged_line_and_the_frames_go_on(string path)
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice(64, 48)));
        var capture = host.world.AddModule(new ScreenCaptureModule());

        capture.Request(path);
        host.Run(2);

        Assert.Null(capture.written);
        Assert.StartsWith($"cannot write the screenshot '{path}'", capture.failure, StringComparison.Ordinal);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // System error texts may span lines, but the log entry has to stay on one.
        Assert.DoesNotContain("\n", error, StringComparison.Ordinal);
        Assert.Equal(2, host.world.time.frameCount);
    }
}
