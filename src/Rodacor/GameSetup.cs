using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor;

/// <summary>
/// Puts a world together for the game: its modules, the application-start hooks (run once per
/// process, before the first scene) and the first scene.
/// </summary>
internal sealed class GameSetup : IDisposable
{
    private static int s_startHooksRun;

    private GameSetup(HeadlessHost host) => this.host = host;

    public HeadlessHost host { get; }

    /// <summary>A world on the headless twins: manual clock, no window, no sound.</summary>
    public static GameSetup CreateHeadless()
    {
        var setup = new GameSetup(new HeadlessHost(new LogSinks(new ConsoleLogSink { minimumLevel = LogLevel.Warning })));
        RunApplicationStartHooks();
        return setup;
    }

    /// <summary>Loads <paramref name="scenePath"/>, or leaves the empty start scene when none is given.</summary>
    public void LoadFirstScene(string? scenePath)
    {
        if (string.IsNullOrEmpty(scenePath))
        {
            return;
        }
        host.world.scenes.LoadSceneNow(scenePath);
    }

    private static void RunApplicationStartHooks()
    {
        if (Interlocked.Exchange(ref s_startHooksRun, 1) == 0)
        {
            ApplicationStartAttribute.RunAll(typeof(GameSetup).Assembly);
        }
    }

    public void Dispose() => host.Dispose();
}
