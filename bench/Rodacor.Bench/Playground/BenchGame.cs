using Game.Controls;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Playground;

/// <summary>The game made ready in a benchmark's world and its first scene loaded, the same way for every benchmark.</summary>
internal static class BenchGame
{
    /// <summary>
    /// Prepares the game in <paramref name="world"/> (after the host made its devices), sets the
    /// sun's shadows when <paramref name="shadows"/> is given, and loads the first scene with its
    /// player controls reading a file that does not exist, so a player's own key map on this
    /// machine cannot change what is measured; with <paramref name="autodrive"/> the controls hold
    /// the accelerator.
    /// </summary>
    public static void LoadPlayground(World world, bool? shadows = null, bool autodrive = false)
    {
        GameSetup.Prepare(world);
        if (shadows is { } on && world.GetModule<RenderModule>() is { } renderer)
        {
            renderer.environment.shadows = on;
        }
        world.scenes.sceneLoaded += (_, _) =>
        {
            foreach (var controls in world.FindAll<PlayerControls>(includeInactive: true))
            {
                controls.playerControlsPath = Path.Combine(Path.GetTempPath(), "rodacor-bench-no-controls.json");
                if (autodrive)
                {
                    controls.autodrive = true;
                }
            }
        };
        GameSetup.LoadFirstScene(world, null);
    }
}
