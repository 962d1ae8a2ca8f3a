using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Reloads the active scene, replacing the scenes loaded; bound to a button.</summary>
public sealed class ReloadScene : Script
{
    /// <summary>Loads the active scene again at the next frame boundary.</summary>
    public void Reload() => world.scenes.ReloadActiveScene();
}
