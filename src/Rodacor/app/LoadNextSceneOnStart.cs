using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Moves on to the next scene of the <see cref="MySceneLoader"/> on this object once this scene has run <see cref="delay"/> seconds.</summary>
public sealed class LoadNextSceneOnStart : Script
{
    /// <summary>Seconds to stay in this scene; 0 moves on at the next frame.</summary>
    public float delay;

    /// <inheritdoc/>
    protected override void Start() => Invoke(nameof(Next), delay);

    private void Next()
    {
        if (GetComponent<MySceneLoader>() is { } loader)
        {
            loader.LoadNextScene();
        }
        else
        {
            Log.Error($"{name}: no scene loader on this object to move on with.");
        }
    }
}
