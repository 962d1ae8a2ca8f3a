using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The current world's settings store, for scripts. A world without one gets an in-memory store
/// on first use, so values still hold for the run.
/// </summary>
public static class SettingsStore
{
    /// <summary>The current world's store.</summary>
    public static ISettingsStore current
    {
        get
        {
            var world = World.Current;
            return world.GetModule<ISettingsStore>() ?? world.AddModule(new MemorySettingsStore());
        }
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => current.HasKey(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => current.SetInt(key, value);
}
