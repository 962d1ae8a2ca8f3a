using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>
/// Moves on from this scene to <see cref="scene"/> (replacing the scenes loaded) once this scene has
/// run <see cref="delay"/> seconds: a start or splash scene that leads into the game.
/// </summary>
public sealed class LoadSceneAfter : Script
{
    /// <summary>The scene to go to.</summary>
    public SceneReference? scene;

    /// <summary>Seconds to stay in this scene; 0 moves on at the next frame.</summary>
    public float delay;

    /// <inheritdoc/>
    protected override void Start() => Invoke(nameof(Next), delay);

    private void Next()
    {
        var path = scene?.path;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"{name}: No scene to move on to.");
            return;
        }
        World.Current.scenes.LoadScene(path, LoadSceneMode.Single);
    }
}
