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
    private static string? s_logFile;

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
        var sinks = CreateLog(logToFile, out var fileLog);
        var setup = new GameSetup(new HeadlessHost(sinks), fileLog);
        Prepare(setup.host.world);
        return setup;
    }

    /// <summary>The scene a game starts in when none is asked for.</summary>
    public const string StartScene = "Scenes/Start";

    /// <summary>Loads <paramref name="scenePath"/>, or the start scene when none is given.</summary>
    /// <exception cref="ContentException">The scene cannot be loaded; the message names the file and place.</exception>
    public void LoadFirstScene(string? scenePath) => LoadFirstScene(host.world, scenePath);

    /// <summary>Loads <paramref name="scenePath"/> into <paramref name="world"/>, or the start scene when none is given.</summary>
    /// <exception cref="ContentException">The scene cannot be loaded; the message names the file and place.</exception>
    public static void LoadFirstScene(World world, string? scenePath) =>
        world.scenes.LoadSceneNow(string.IsNullOrEmpty(scenePath) ? StartScene : scenePath);

    /// <summary>The game's content and the application-start hooks, before the first scene.</summary>
    public static void Prepare(World world)
    {
        if (world.GetModule<AssetDatabase>() is null)
        {
            world.AddModule(new AssetDatabase(null, typeof(GameSetup).Assembly));
        }
        if (world.GetModule<Game.Others.ContentErrorCard>() is null)
        {
            world.AddModule(new Game.Others.ContentErrorCard(s_logFile));
        }
        // Made with the world, so the first emitter never adds a module in the middle of a frame.
        if (world.GetModule<Rodacor.Engine.Particles.ParticleModule>() is null)
        {
            world.AddModule(new Rodacor.Engine.Particles.ParticleModule());
        }
        RunApplicationStartHooks();
    }

    /// <summary>
    /// Gives <paramref name="world"/> the desktop's music library: <paramref name="musicDir"/> when
    /// given, else the folder of the "Game Settings/Music" asset, else the user's music folder.
    /// </summary>
    public static void AddMusicLibrary(World world, string? musicDir)
    {
        var folder = musicDir;
        if (string.IsNullOrWhiteSpace(folder))
        {
            folder = Assets.Load<GameAudio.MusicSettings>(GameAudio.MusicSettings.AssetPath).AliveOrNull()?.musicFolder;
        }
        world.AddModule(new DesktopMediaStore(folder));
    }

    /// <summary>The game's log: warnings and errors on the console, everything in the rolling file.</summary>
    public static LogSinks CreateLog(bool logToFile, out FileLogSink? fileLog)
    {
        var sinks = new LogSinks(new ConsoleLogSink { minimumLevel = LogLevel.Warning });
        fileLog = logToFile ? OpenFileLog() : null;
        if (fileLog is not null)
        {
            sinks.Add(fileLog);
            s_logFile = fileLog.path;
        }
        return sinks;
    }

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
