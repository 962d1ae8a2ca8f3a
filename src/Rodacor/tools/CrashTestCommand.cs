using System.CommandLine;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tools;

/// <summary>
/// <c>rodacor crash-test [--speed KMH] [--target wall|pole|car] [--angle DEG] [--roll] [--sweep FROM:TO:STEP [--markdown]] [--json]</c>:
/// headless, the stock car hits its target at the given speed; after three seconds it reports the
/// dents, broken meshes, loose parts and wheels, then resets the car as the game does and reports
/// whether everything came back exactly.
/// </summary>
internal static class CrashTestCommand
{
    public const float Seconds = 3f;
    public const float MaxSpeed = 400f;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var speed = new Option<float>("--speed") { Description = "Speed at the target, km/h, from 0 to 400.", DefaultValueFactory = _ => 50f };
        var target = new Option<string>("--target") { Description = "What the car hits: wall (the Crash Wall), pole, or car (another stock car parked across the way).", DefaultValueFactory = _ => "wall" };
        target.AcceptOnlyFromAmong("wall", "pole", "car");
        var angle = new Option<float>("--angle") { Description = "The car's heading against its way, degrees, -180 to 180: 0 head-on, 90 a side hit into the doors.", DefaultValueFactory = _ => 0f };
        var roll = new Option<bool>("--roll") { Description = "Let the car go upside down at speed, so it lands on its roof and slides (no target)." };
        var sweep = new Option<string?>("--sweep") { Description = "Run every speed FROM:TO:STEP (km/h, within 0 to 400) and print one line (or table row) a speed." };
        var markdown = new Option<bool>("--markdown") { Description = "With --sweep: print the sweep as a Markdown table." };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON." };
        var car = new Option<string>("--car") { Description = "Asset path of the car template.", DefaultValueFactory = _ => CrashTestScene.CarPath };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var command = new Command("crash-test", "Drive the stock car headless into a wall, a pole or a parked car (0 to 400 km/h, at any angle, or roll it onto its roof) and report the damage and the reset.")
        {
            speed, target, angle, roll, sweep, markdown, json, car, content,
        };
        command.SetAction(parse =>
        {
            var setup = new CrashTestSetup(Enum.Parse<CrashTarget>(parse.GetValue(target)!, ignoreCase: true), parse.GetValue(angle), parse.GetValue(roll));
            return parse.GetValue(sweep) is { } range
                ? RunSweep(range, setup, parse.GetValue(markdown), parse.GetValue(json), parse.GetValue(car)!, parse.GetValue(content), output, error)
                : Run(parse.GetValue(speed), parse.GetValue(json), parse.GetValue(car)!, parse.GetValue(content), output, error, setup);
        });
        return command;
    }

    public static int Run(float speedKmh, bool json, string carPath, string? contentRoot, TextWriter output, TextWriter error, CrashTestSetup? setup = null)
    {
        if (!float.IsFinite(speedKmh) || speedKmh < 0f || speedKmh > MaxSpeed)
        {
            error.WriteLine("rodacor: --speed must be between 0 and 400 km/h.");
            return 2;
        }
        var s = setup ?? CrashTestSetup.HeadOn;
        if (!s.Valid(error))
        {
            return 2;
        }
        if (!TryMeasure(speedKmh, s, carPath, contentRoot, error, out var report))
        {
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

    /// <summary>Runs a sweep of speeds, each in its own world (in parallel: the worlds share nothing), reported in speed order.</summary>
    public static int RunSweep(string range, CrashTestSetup setup, bool markdown, bool json, string carPath, string? contentRoot, TextWriter output, TextWriter error)
    {
        if (!TryParseRange(range, out var speeds))
        {
            error.WriteLine("rodacor: --sweep must be FROM:TO:STEP in km/h, within 0 to 400, with a positive STEP (e.g. 20:200:10).");
            return 2;
        }
        if (!setup.Valid(error))
        {
            return 2;
        }
        var reports = new CrashTestReport?[speeds.Count];
        var failed = 0;
        var errors = TextWriter.Synchronized(error);
        Parallel.For(0, speeds.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) }, i =>
        {
            if (TryMeasure(speeds[i], setup, carPath, contentRoot, errors, out var report))
            {
                reports[i] = report;
            }
            else
            {
                Interlocked.Increment(ref failed);
            }
        });
        if (failed > 0)
        {
            return 1;
        }
        var done = reports.Select(r => r!).ToList();
        if (json)
        {
            output.WriteLine(System.Text.Json.JsonSerializer.Serialize(done, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        else if (markdown)
        {
            CrashTestReport.WriteMarkdown(output, done);
        }
        else
        {
            var c = System.Globalization.CultureInfo.InvariantCulture;
            foreach (var r in done)
            {
                output.WriteLine(string.Format(c, "{0,4:0} km/h: hit at {1:0.0}, crush {2:0.000} m, roof {3:0.000} m, lamps {4}, glass {5}, hanging {6}, fallen off {7}",
                    r.speedKmh, r.impactKmh, r.maxVisibleOffset, r.roofCrush, r.CrackedLamps(), r.ShatteredGlass(), r.hangingParts.Count, r.detachedParts.Count));
            }
        }
        return done.All(r => r.reset.ok) ? 0 : 1;
    }

    /// <summary>Reads FROM:TO:STEP; every speed from FROM up to TO (inclusive, allowing for rounding).</summary>
    public static bool TryParseRange(string text, out List<float> speeds)
    {
        speeds = new List<float>();
        var parts = text.Split(':');
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 3
            || !float.TryParse(parts[0], System.Globalization.NumberStyles.Float, c, out var from)
            || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, c, out var to)
            || !float.TryParse(parts[2], System.Globalization.NumberStyles.Float, c, out var step)
            || !float.IsFinite(from) || !float.IsFinite(to) || !float.IsFinite(step)
            || from < 0f || to > MaxSpeed || from > to || step <= 0f || (to - from) / step > 1000f)
        {
            return false;
        }
        for (var i = 0; from + (i * step) <= to + (step * 1e-3f); i++)
        {
            speeds.Add(from + (i * step));
        }
        return true;
    }

    private static bool TryMeasure(float speedKmh, CrashTestSetup setup, string carPath, string? contentRoot, TextWriter error, out CrashTestReport report)
    {
        try
        {
            report = Measure(speedKmh, carPath, contentRoot, error, setup);
            return true;
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot set up the crash test: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"rodacor: cannot use the content folder '{contentRoot}': {e.Message}");
        }
        report = null!;
        return false;
    }

    /// <summary>Runs the test in a fresh headless world.</summary>
    public static CrashTestReport Measure(float speedKmh, string carPath = CrashTestScene.CarPath, string? contentRoot = null, TextWriter? error = null, CrashTestSetup? setup = null)
    {
        var s = setup ?? CrashTestSetup.HeadOn;
        var sinks = new LogSinks(new WarningSink(error ?? TextWriter.Null));
        using var host = new HeadlessHost(sinks);
        host.world.AddModule(new AssetDatabase(contentRoot, typeof(CrashTestCommand).Assembly));
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var scene = CrashTestScene.Create(host.world, carPath, s.target, s.angle, s.roll);
        return CrashTestRun.Run(scene, speedKmh, Seconds, seconds => host.Run((int)MathF.Ceiling(seconds * 100f - 1e-3f), 0.01f), s.target, s.angle);
    }

    private sealed class WarningSink(TextWriter error) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Error)
            {
                error.WriteLine(message);
            }
        }
    }
}
