using Rodacor.Engine.Core;
using Rodacor.Engine.Platform;

namespace Game.Others;

/// <summary>Keeps the display from blanking while the game runs.</summary>
public sealed class ScreenNeverSleep : Script
{
    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // The headless screen only records the setting; say so rather than pretend.
        if (world.GetModule<IScreen>() is null or HeadlessScreen)
        {
            Log.Info($"{name}: Screen sleep time-out set to never, but this display cannot be kept awake.");
        }
    }
}
