/*
 * Builds the option tree, parses the arguments against it and turns the result into a content
 * tool, a networked game, a headless run or a windowed game. Nothing starts until the parse has
 * succeeded: the root action reads the option values when the parse result is invoked, and the
 * range checks sit in the run methods, ahead of the host they protect. Both kinds of windowed game
 * go through one local function, so they share the same checks and set-up. In the checks here, 2
 * is the exit code for a refused option and 1 for a scene or network that failed to open.
 */
using System.CommandLine;
using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Tools;

namespace Rodacor;

/// <summary>Parses the command line and runs what it asks for: play (default), a headless run, or a content tool.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Returns the exit code instead of ending the process, and writes to the given writers, so a
    /// caller can run it in-process and read what it prints. Null writers fall back to the console.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null, bool logToFile = true)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound and print a summary line." };
        // Nullable with no default, because a missing count means something different in each
        // mode: 120 frames for a headless game alone, until closed for a window, until Ctrl+C for
        // a networked headless run.
        var frames = new Option<int?>("--frames") { Description = "Frames to run, then exit (0 or more; headless default: 120; a window runs until closed).", HelpName = "N" };
        var frameTime = new Option<float>("--frame-time")
        {
            Description = $"Seconds per headless frame, {MinFrameTime} to {MaxFrameTime}.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 1f / 60f,
        };
        var scene = new Option<string?>("--scene") { Description = "Asset path of the scene to load (e.g. Scenes/Playground).", HelpName = "PATH" };
        var width = new Option<int>("--width") { Description = $"Window width in pixels, {MinWidth} or more (a window larger than the screen is made to fit).", HelpName = "PIXELS", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = $"Window height in pixels, {MinHeight} or more.", HelpName = "PIXELS", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 switches)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: write a PNG of the last frame to this .png file.", HelpName = "FILE" };
        var autodrive = new Option<bool>("--autodrive") { Description = "Hold the accelerator, straight ahead: the car drives into the Crash Wall." };
        var musicDir = new Option<string?>("--music-dir") { HelpName = "DIR", Description = "The folder of music the car's speakers play (default: the setting in Game Settings/Music, else your music folder)." };
        var shadows = new Option<string>("--shadows") { HelpName = "on|off", Description = "Whether the sun casts shadows (off draws faster on a slow GPU).", DefaultValueFactory = _ => "on" };
        var volume = new Option<float>("--volume") { HelpName = "0..1", Description = "Master volume of the sound, 0 to 1 (M mutes while playing).", DefaultValueFactory = _ => 1f };

        var root = new RootCommand("Rodacor, a car sandbox: drive, crash, repair, drive with friends, take screenshots.")
        {
            headless, frames, frameTime, scene, width, height, fullscreen, screenshot, autodrive, volume, musicDir, shadows,
        };
        NetworkCommandLine.AddOptions(root);
        // The lambda runs from Invoke at the end of the method, not here. It captures the option
        // objects above because GetValue looks a value up by its option.
        root.SetAction(parse =>
        {
            // A game alone and a networked one open the same window, checked and set up alike.
            int Window(string sceneName, Action<DesktopHost> start)
            {
                var options = new DesktopHostOptions
                {
                    width = parse.GetValue(width),
                    height = parse.GetValue(height),
                    fullscreen = parse.GetValue(fullscreen),
                    frames = parse.GetValue(frames) ?? -1,
                    screenshotPath = parse.GetValue(screenshot),
                };
                // The first argument records that a count was typed, which the -1 fallback above
                // no longer shows: without it, --frames -1 would look the same as no --frames.
                var setup = new WindowSetup(parse.GetValue(frames) is not null, parse.GetValue(autodrive), parse.GetValue(volume), parse.GetValue(musicDir), parse.GetValue(shadows));
                return RunWindow(options, setup, sceneName, start, error, logToFile);
            }
            // Tested before --headless, since a networked game can be headless too and has a loop
            // of its own. Its frame count is passed on as null when missing, not replaced by 120.
            if (NetworkCommandLine.Requested(parse))
            {
                return NetworkCommandLine.Run(parse, parse.GetValue(headless), parse.GetValue(scene), parse.GetValue(frames), parse.GetValue(frameTime), parse.GetValue(autodrive),
                    Window, output, error, logToFile);
            }
            if (parse.GetValue(headless))
            {
                return RunHeadless(parse.GetValue(scene), parse.GetValue(frames) ?? 120, parse.GetValue(frameTime), parse.GetValue(autodrive), output, error, logToFile);
            }
            // Kept null when not given: LoadFirstScene picks the start scene itself, and the
            // fallback name on the next line only serves error messages.
            var scenePath = parse.GetValue(scene);
            return Window(scenePath ?? GameSetup.StartScene, host =>
            {
                try
                {
                    GameSetup.LoadFirstScene(host.world, scenePath);
                }
                catch (ContentException e)
                {
                    // The window stays to show the error card; the exit code reports the failure.
                    Log.Error($"Cannot load scene {scenePath ?? GameSetup.StartScene}: {e.Message}");
                }
            });
        });

        // The tools must be in the tree before Parse, which recognises only the subcommands it
        // finds there.
        foreach (var tool in Tools(output, error))
        {
            root.Subcommands.Add(tool);
        }

        // Parse collects errors without throwing or running an action. Only the first is reported,
        // since later ones often follow from it.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line and where to look, not the whole help: the help is one option away.
            error.WriteLine($"rodacor: {ParseErrors.Describe(parsed.Errors[0].Message)}");
            error.WriteLine($"Try 'rodacor {CommandPath(parsed)}--help'.");
            return 2;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Inclusive limits in seconds, used by both the help text and the check in RunHeadless, so
    /// changing them here changes the two together.
    /// </summary>
    private const float MinFrameTime = 0.0001f;
    private const float MaxFrameTime = 1f;
    private const int MinWidth = 320;
    private const int MinHeight = 240;

    // Beyond this no display exists; a size above the screen's own is fitted when the window opens.
    private const int MaxSize = 16384;

    /// <summary>
    /// The trailing space belongs to the name, so the hint reads "rodacor NAME --help" for a tool
    /// and "rodacor --help" for the root, with no double space.
    /// </summary>
    private static string CommandPath(ParseResult parsed) =>
        parsed.CommandResult.Command is RootCommand ? string.Empty : parsed.CommandResult.Command.Name + " ";

    /// <summary>The tool commands, one per line, each built in a file of its own.</summary>
    private static IEnumerable<Command> Tools(TextWriter output, TextWriter error)
    {
        yield return BakeWeightsCommand.Create(output, error);
        yield return CrashTestCommand.Create(output, error);
        yield return DynoCommand.Create(output, error);
        yield return GetColliderDeformsCommand.Create(output, error);
    }

    /// <summary>What the command line asks of a window's game besides the window itself.</summary>
    private readonly record struct WindowSetup(bool frameCountGiven, bool autodrive, float volume, string? musicDir, string? shadows);

    /// <summary>
    /// Checks the window's options, opens it with the game's modules set up as asked and hands it
    /// to <paramref name="start"/>, which loads the game's first scene (alone or networked).
    /// </summary>
    private static int RunWindow(DesktopHostOptions options, WindowSetup setup, string sceneName, Action<DesktopHost> start, TextWriter error, bool logToFile)
    {
        // The match is exact and case-sensitive: "On" is refused, and so is null.
        if (setup.shadows is not ("on" or "off"))
        {
            error.WriteLine($"rodacor: --shadows must be on or off, not '{setup.shadows}'.");
            return 2;
        }
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // as well.
        if (!(setup.volume >= 0f && setup.volume <= 1f))
        {
            error.WriteLine("rodacor: --volume must be from 0 to 1.");
            return 2;
        }
        if (options.width < MinWidth || options.height < MinHeight || options.width > MaxSize || options.height > MaxSize)
        {
            error.WriteLine($"rodacor: the window must be from {MinWidth} × {MinHeight} to {MaxSize} × {MaxSize} pixels, not {options.width} × {options.height}.");
            return 2;
        }
        // The value -1 stands for "run until closed" and is legal only when no count was typed. No
        // --frames gives -1 and false, which passes; --frames -1 gives -1 and true, which is
        // refused; -5 fails the first test; 0 passes.
        if (options.frames < -1 || options.frames == -1 && setup.frameCountGiven)
        {
            error.WriteLine($"rodacor: --frames must be 0 or more, not {options.frames} (leave it out to run until the window is closed).");
            return 2;
        }
        // Covers both -1, where no last frame is known in advance, and 0, where no frame is drawn
        // to save.
        if (options.screenshotPath is not null && options.frames <= 0)
        {
            error.WriteLine("rodacor: --screenshot needs --frames N to know which frame to save.");
            return 2;
        }
        if (options.screenshotPath is not null && ScreenshotPath.Check(options.screenshotPath) is { } problem)
        {
            error.WriteLine($"rodacor: --screenshot: {problem}");
            return 2;
        }
        // Opened only after the checks, so a refused option leaves no log file behind. It must
        // also come before Prepare, which hands the log path recorded by CreateLog to the error
        // card.
        var sinks = GameSetup.CreateLog(logToFile, out var fileLog);
        using (fileLog)
        {
            try
            {
                // The callback's order matters: Prepare adds the modules and runs the start hooks
                // before a scene exists, the settings are applied next, and start loads the scene
                // last.
                return DesktopHost.Run(options, host =>
                {
                    Deformation.CrashWarmUp.Start();
                    GameSetup.Prepare(host.world);
                    host.audio.masterVolume = setup.volume;
                    // Shadows are set only if the world has a render module; without one the
                    // option has no effect.
                    if (host.world.GetModule<Rodacor.Engine.Rendering.RenderModule>() is { } renderer)
                    {
                        renderer.environment.shadows = setup.shadows == "on";
                    }
                    GameSetup.AddMusicLibrary(host.world, setup.musicDir);
                    if (setup.autodrive)
                    {
                        // Must precede start, because AutoDrive reaches only scenes loaded after
                        // it subscribes.
                        AutoDrive(host.world);
                    }
                    start(host);
                }, sinks, error);
            }
            catch (ContentException e)
            {
                // A game alone catches its scene failure inside start and keeps its window; the
                // networked start lets the exception out, so its failure is left to this handler.
                error.WriteLine($"rodacor: cannot load scene '{sceneName}': {e.Message}");
                return 1;
            }
            catch (System.Net.Sockets.SocketException e)
            {
                error.WriteLine($"rodacor: cannot open the network: {e.Message}");
                return 1;
            }
        }
    }

    /// <summary>Every scene loaded from now on has its player controls hold the accelerator.</summary>
    internal static void AutoDrive(World world)
    {
        // Subscribing, rather than setting the flag once, also covers scenes loaded later in the
        // run. Inactive controls are included so that they already hold the accelerator when
        // something activates them.
        world.scenes.sceneLoaded += (_, _) =>
        {
            foreach (var controls in world.FindAll<Game.Controls.PlayerControls>(includeInactive: true))
            {
                controls.autodrive = true;
            }
        };
    }

    private static int RunHeadless(string? scenePath, int frames, float frameTime, bool autodrive, TextWriter output, TextWriter error, bool logToFile)
    {
        // Zero is allowed: the scene is still loaded and the summary printed, which makes a quick
        // check that a scene loads.
        if (frames < 0)
        {
            error.WriteLine($"rodacor: --frames must be 0 or more, not {frames}.");
            return 2;
        }
        // The negated range also refuses NaN, which would pass a pair of "too small" and "too
        // large" tests.
        if (!(frameTime >= MinFrameTime && frameTime <= MaxFrameTime))
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rodacor: --frame-time must be from {MinFrameTime} to {MaxFrameTime} seconds, not {frameTime}."));
            return 2;
        }
        // Disposed on each return below, the host first and then the log file, so the host can
        // still log while it shuts down.
        using var game = GameSetup.CreateHeadless(logToFile);
        if (autodrive)
        {
            AutoDrive(game.host.world);
        }
        try
        {
            game.LoadFirstScene(scenePath);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot load scene '{scenePath ?? GameSetup.StartScene}': {e.Message}");
            return 1;
        }
        // Runs the frames with a fixed step, so the simulated time does not depend on the machine:
        // 120 frames of 1/60 s advance about 2 s, while the returned wall time is what they really
        // took.
        var wall = game.host.Run(frames, frameTime);
        var world = game.host.world;
        // The invariant culture keeps the decimal point in the summary whatever the user's locale,
        // so scripts can read the line.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {world.scenes.activeScene.name}, {frames} frames, {world.CountObjects()} objects, {world.time.timeAsDouble:0.000} s simulated, {wall.TotalSeconds:0.000} s wall"));
        // Scenes that fail while the frames run do not end the run; they are collected in this
        // list, reported here and turned into exit code 1 after the summary.
        foreach (var failure in world.scenes.loadFailures)
        {
            error.WriteLine($"rodacor: a scene failed to load: {failure.Message}");
        }
        return world.scenes.loadFailures.Count > 0 ? 1 : 0;
    }
}
