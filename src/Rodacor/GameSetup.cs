using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor;

/// <summary>
/// Puts a world together for the game: its modules, the application-start hooks (run once per
/// process, before the first scene) and the first scene.
/// </summary>
internal sealed class GameSetup : IDisposable
{
    private static int s_startHooksRun;

    private readonly FileLogSink? m_fileLog;

    private GameSetup(HeadlessHost host, FileLogSink? fileLog)
    {
        this.host = host;
        m_fileLog = fileLog;
    }

    public HeadlessHost host { get; }

    /// <summary>A world on the headless twins: manual clock, no window, no sound.</summary>
    public static GameSetup CreateHeadless(bool logToFile)
    {
        var sinks = new LogSinks(new ConsoleLogSink { minimumLevel = LogLevel.Warning });
        var fileLog = logToFile ? OpenFileLog() : null;
        if (fileLog is not null)
        {
            sinks.Add(fileLog);
        }
        var setup = new GameSetup(new HeadlessHost(sinks), fileLog);
        setup.host.world.AddModule(new AssetDatabase(null, typeof(GameSetup).Assembly));
        RunApplicationStartHooks();
        return setup;
    }

    /// <summary>The scene a game starts in when none is asked for.</summary>
    public const string StartScene = "Scenes/Start";

    /// <summary>Loads <paramref name="scenePath"/>, or the start scene when none is given.</summary>
    /// <exception cref="ContentException">The scene cannot be loaded; the message names the file and place.</exception>
    public void LoadFirstScene(string? scenePath) =>
        host.world.scenes.LoadSceneNow(string.IsNullOrEmpty(scenePath) ? StartScene : scenePath);

    private static void RunApplicationStartHooks()
    {
        if (Interlocked.Exchange(ref s_startHooksRun, 1) == 0)
        {
            ApplicationStartAttribute.RunAll(typeof(GameSetup).Assembly);
        }
    }

    /// <summary>The rolling log file under the user's state folder; a game without one still runs.</summary>
    private static FileLogSink? OpenFileLog()
    {
        try
        {
            return new FileLogSink(AppFolders.logsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rodacor: no log file: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        host.Dispose();
        m_fileLog?.Dispose();
    }
}
