namespace Rodacor.Engine.Platform;

/// <summary>Special values of <see cref="IScreen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>Never blank the display.</summary>
    public const int NeverSleep = -1;

    /// <summary>Follow the desktop's own setting.</summary>
    public const int SystemSetting = -2;
}
