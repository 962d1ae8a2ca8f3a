using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>The current world's screen, for scripts.</summary>
public static class Screen
{
    private static IScreen device => World.Current.GetModule<IScreen>() ?? s_fallback;

    private static readonly HeadlessScreen s_fallback = new();

    /// <summary>Width in pixels.</summary>
    public static int width => device.width;

    /// <summary>Height in pixels.</summary>
    public static int height => device.height;

    /// <summary>Seconds before the display may blank; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout
    {
        get => device.sleepTimeout;
        set => device.sleepTimeout = value;
    }
}
