using Game.Controls;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;

namespace Rodacor.Tests.Playground;

/// <summary>The game as it starts, on the headless twins with scripted input: the start scene, then the playground and its car.</summary>
internal sealed class PlaygroundRun : IDisposable
{
    public PlaygroundRun(bool autodrive = false, string? playerControls = null)
    {
        log = new CapturingLogSink();
        host = new HeadlessHost(new LogSinks(log));
        input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        GameSetup.Prepare(host.world);
        // Before the controls start: never the player's real settings folder.
        var controlsFile = playerControls ?? Path.Combine(Path.GetTempPath(), "rodacor-no-such-controls-" + Guid.NewGuid().ToString("N") + ".json");
        host.world.scenes.sceneLoaded += (_, _) =>
        {
            foreach (var c in host.world.FindAll<PlayerControls>())
            {
                c.autodrive = autodrive;
                c.playerControlsPath = controlsFile;
            }
        };
        GameSetup.LoadFirstScene(host.world, null);
        // Start → playground → car scene, and the controls find the car.
        host.Run(4);
    }

    public CapturingLogSink log { get; }

    public HeadlessHost host { get; }

    public ScriptedInput input { get; }

    public World world => host.world;

    public SceneObject car => world.FindWithTag("Player") ?? throw new InvalidOperationException("no player car");

    public PlayerControls controls => world.FindFirst<PlayerControls>() ?? throw new InvalidOperationException("no player controls");

    public SceneObject Find(string name) => world.scenes.loaded.SelectMany(s => s.roots).FirstOrDefault(r => r.name == name)
        ?? throw new InvalidOperationException($"no {name}");

    public void Seconds(float seconds) => host.Run((int)MathF.Round(seconds * 60f), 1f / 60f);

    public void Dispose() => host.Dispose();
}
