using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace GameSettings;

/// <summary>Loading for the static settings holders.</summary>
internal static class SettingsHolder
{
    /// <summary>
    /// The settings asset at <paramref name="path"/> from the current world's content, or null when
    /// there is none: the game runs without it, and the log says so.
    /// </summary>
    public static T? Load<T>(string path) where T : Asset
    {
        if (World.TryGetCurrent()?.GetModule<AssetDatabase>() is null || !Assets.Exists(path))
        {
            Log.Info($"{path} not found; the game runs without it.");
            return null;
        }
        return Assets.Load<T>(path);
    }
}
