using System.CommandLine;
using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Tools;

namespace Rodacor;

/// <summary>Parses the command line and runs what it asks for: play (default), a headless run, or a content tool.</summary>
internal static class CommandLine
{
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null, bool logToFile = true)
    {
        output ??= Console.Out;
        error ??= Console.Error;

        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound and print a summary line." };
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to run headless.",
            DefaultValueFactory = _ => 120,
        };
        var frameTime = new Option<float>("--frame-time")
        {
            Description = "Seconds per headless frame.",
            DefaultValueFactory = _ => 1f / 60f,
        };
        var scene = new Option<string?>("--scene") { Description = "Asset path of the scene to load (e.g. Scenes/Playground)." };

        var root = new RootCommand("Rodacor, a car sandbox: drive, crash, tune, play your music, drive with friends.")
        {
            headless, frames, frameTime, scene,
        };
        root.SetAction(parse =>
        {
            if (parse.GetValue(headless))
            {
                return RunHeadless(parse.GetValue(scene), parse.GetValue(frames), parse.GetValue(frameTime), output, error, logToFile);
            }
            output.WriteLine("rodacor: the game window is not available in this build yet; try --headless.");
            return 0;
        });

        var template = new Argument<string>("car template") { Description = "Asset path of the car's object template (e.g. Cars/Stock/Car)." };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var bakeWeights = new Command("bake-weights", "Compute the vertex weights of every deformable part of a car template and save them with it.")
        {
            template, content,
        };
        bakeWeights.SetAction(parse => BakeWeightsCommand.Run(parse.GetValue(template)!, parse.GetValue(content), output, error));
        root.Subcommands.Add(bakeWeights);

        var parsed = root.Parse(args);
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int RunHeadless(string? scenePath, int frames, float frameTime, TextWriter output, TextWriter error, bool logToFile)
    {
        if (frames < 0 || !(frameTime > 0f))
        {
            error.WriteLine("rodacor: --frames must be 0 or more and --frame-time above 0.");
            return 2;
        }
        using var game = GameSetup.CreateHeadless(logToFile);
        try
        {
            game.LoadFirstScene(scenePath);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot load scene '{scenePath}': {e.Message}");
            return 1;
        }
        var wall = game.host.Run(frames, frameTime);
        var world = game.host.world;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {world.scenes.activeScene.name}, {frames} frames, {world.CountObjects()} objects, {world.time.timeAsDouble:0.000} s simulated, {wall.TotalSeconds:0.000} s wall"));
        return 0;
    }
}
