using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>A test that needs a window: skipped, not failed, where no display can be opened (run under xvfb-run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    // Read once, before any test runs: the no-display tests hide DISPLAY for a moment.
    private static readonly string? s_missing = DesktopScreen.IsDisplayAvailable(out var reason) ? null : reason;

    public WindowFactAttribute()
    {
        // Where a display is expected (CI sets the variable), a missing one fails the test instead.
        if (s_missing is not null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RODACOR_EXPECT_DISPLAY")))
        {
            Skip = $"Needs a display ({s_missing}); run under xvfb-run.";
        }
    }
}
