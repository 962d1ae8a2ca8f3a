/*
 * Turns command-line options into one simulated crash and an exit code. Create binds the options
 * to Run, which checks the speed, calls Measure and prints the report as JSON or text. Measure
 * builds a new world on each call, lets CrashTestScene fill it and hands CrashTestRun a callback
 * that advances it. Results go to the output writer, while failures and engine errors go to the
 * error writer.
 */
using System.CommandLine;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tools;

/// <summary>
/// <c>rodacor crash-test [--speed KMH] [--json]</c>: headless, the stock car hits a wall at the
/// given speed; after three seconds it reports the dents, broken meshes, loose parts and wheels,
/// then resets the car as the game does and reports whether everything came back exactly.
/// </summary>
internal static class CrashTestCommand
{
    /// <summary>
    /// Simulated time after launch; the settling before it and the reset step after it come on top.
    /// </summary>
    public const float Seconds = 3f;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var speed = new Option<float>("--speed") { Description = "Speed at the wall, 0 to 400 km/h.", DefaultValueFactory = _ => 50f };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON." };
        var car = new Option<string>("--car") { Description = "Asset path of the car template.", DefaultValueFactory = _ => CrashTestScene.CarPath };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var command = new Command("crash-test", "Drive the stock car into a wall headless and report the damage and the reset.") { speed, json, car, content };
        command.SetAction(parse => Run(parse.GetValue(speed), parse.GetValue(json), parse.GetValue(car)!, parse.GetValue(content), output, error));
        return command;
    }

    /// <summary>
    /// Returns 2 for a speed out of range, 1 when setup fails or the reset leaves something
    /// unrestored, and 0 otherwise; the amount of damage never changes the code.
    /// </summary>
    public static int Run(float speedKmh, bool json, string carPath, string? contentRoot, TextWriter output, TextWriter error)
    {
        // NaN fails both range comparisons, so only the IsFinite test catches it.
        if (!float.IsFinite(speedKmh) || speedKmh < 0f || speedKmh > 400f)
        {
            error.WriteLine("rodacor: --speed must be between 0 and 400 km/h.");
            return 2;
        }
        CrashTestReport report;
        try
        {
            report = Measure(speedKmh, carPath, contentRoot, error);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot set up the crash test: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"rodacor: cannot use the content folder '{contentRoot}': {e.Message}");
            return 1;
        }
        if (json)
        {
            output.WriteLine(report.ToJson());
        }
        else
        {
            report.WriteText(output);
        }
        return report.reset.ok ? 0 : 1;
    }

    /// <summary>Runs the test in a fresh headless world.</summary>
    public static CrashTestReport Measure(float speedKmh, string carPath = CrashTestScene.CarPath, string? contentRoot = null, TextWriter? error = null)
    {
        var sinks = new LogSinks(new WarningSink(error ?? TextWriter.Null));
        using var host = new HeadlessHost(sinks);
        // Must be added before CrashTestScene.Create, which requires the asset database but adds
        // physics itself.
        host.world.AddModule(new AssetDatabase(contentRoot, typeof(CrashTestCommand).Assembly));
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var scene = CrashTestScene.Create(host.world, carPath);
        // Converts seconds to 10 ms steps, rounding up: 0.2 s gives 20. Subtracting 0.001 first
        // keeps float error just above a whole number from adding a step.
        return CrashTestRun.Run(scene, speedKmh, Seconds, seconds => host.Run((int)MathF.Ceiling(seconds * 100f - 1e-3f), 0.01f));
    }

    private sealed class WarningSink(TextWriter error) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Lower levels are dropped.
            if (level >= LogLevel.Error)
            {
                error.WriteLine(message);
            }
        }
    }
}
