using System.Runtime.CompilerServices;
using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Loads the scenes of a list in turn, wrapping around, each replacing the scenes loaded.</summary>
public sealed class MySceneLoader : Script
{
    /// <summary>The scenes to go through.</summary>
    public SceneReference[] scenes = [];

    // Kept per world, so that a host and its clients in one process each walk their own list.
    private static readonly WorldLocal<StrongBox<int>> s_currentScene = new(static _ => new StrongBox<int>());

    /// <summary>Index of the scene loaded last; shared by every loader of the current world and kept across scene loads.</summary>
    public static int currentScene
    {
        get => s_currentScene.value.Value;
        set => s_currentScene.value.Value = value;
    }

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
