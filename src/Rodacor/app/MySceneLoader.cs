using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Loads the scenes of a list in turn, wrapping around, each replacing the scenes loaded.</summary>
public sealed class MySceneLoader : Script
{
    /// <summary>The scenes to go through.</summary>
    public SceneReference[] scenes = [];

    /// <summary>Index of the scene loaded last; shared by every loader and kept across scene loads.</summary>
    public static int currentScene;

    /// <summary>Loads the next scene of <see cref="scenes"/> (the first call after start loads index 1).</summary>
    public void LoadNextScene()
    {
        if (scenes is null || scenes.Length == 0)
        {
            Log.Error($"{name}: No scenes to load.");
            return;
        }
        currentScene = (currentScene + 1) % scenes.Length;
        var path = scenes[currentScene]?.path;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{name}: Scene {currentScene} has no path.");
            return;
        }
        World.Current.scenes.LoadScene(path, LoadSceneMode.Single);
    }
}
