using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>A screen of a fixed size that only records its settings, for tests and headless runs.</summary>
public sealed class HeadlessScreen : WorldModule, IScreen
{
    /// <inheritdoc/>
    public int width { get; set; } = 1280;

    /// <inheritdoc/>
    public int height { get; set; } = 720;

    /// <inheritdoc/>
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}
