using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>A test that needs a window: skipped, not failed, where no display can be opened (run under xvfb-run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopScreen.IsDisplayAvailable(out var reason))
        {
            Skip = $"Needs a display ({reason}); run under xvfb-run.";
        }
    }
}
