using System.CommandLine;
using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Tools;

/// <summary>
/// <c>rodacor dyno [--car TEMPLATE] [--json] [--plot FILE]</c>: drives a car template on a flat
/// straight, headless, and reports how it goes: a standing start at full throttle with automatic
/// gears (0–100 km/h, the shifts, top speed, a trace), full braking from 100 km/h, and the engine
/// idling in neutral. Each run starts from a fresh copy of the car; the figures are the same on
/// every run of the same content.
/// </summary>
internal static class DynoCommand
{
    /// <summary>The car driven when none is named.</summary>
    public const string DefaultCar = "Cars/Stock/Car";

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        // A broken figure is written as "NaN" and fails the run, rather than failing the report.
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The <c>dyno</c> command line.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var car = new Option<string>("--car")
        {
            Description = "Asset path of the car's object template.",
            HelpName = "TEMPLATE",
            DefaultValueFactory = _ => DefaultCar,
        };
        var json = new Option<bool>("--json") { Description = "Print the figures as JSON instead of a table." };
        var plot = new Option<string?>("--plot") { Description = "Also write a PNG chart of the acceleration run to this file.", HelpName = "FILE" };
        var audio = new Option<string?>("--audio")
        {
            Description = "Also record the car's sound (idle, the acceleration run, lifting off) to this WAV file, with a spectrogram beside it (FILE.png).",
            HelpName = "FILE",
        };
        var command = new Command("dyno", "Measure a car on a flat straight: acceleration and gear shifts, braking from 100 km/h, idle.")
        {
            car, json, plot, audio,
        };
        command.SetAction(parse => Run(parse.GetValue(car) ?? DefaultCar, parse.GetValue(json), parse.GetValue(plot), output, error, parse.GetValue(audio)));
        return command;
    }

    /// <summary>Runs the dyno on <paramref name="templatePath"/>.</summary>
    /// <returns>0 when the runs were made and reported; 1 when the car cannot be loaded, or the chart cannot be written (the figures are printed all the same).</returns>
    public static int Run(string templatePath, bool json, string? plotPath, TextWriter output, TextWriter error, string? audioPath = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var log = new LogSinks(new DynoLogSink(error));
        DynoResult result;
        try
        {
            DynoAccel accel;
            using (var track = DynoTrack.Open(templatePath, log))
            {
                accel = DynoRuns.Accelerate(track);
            }
            DynoBrake brake;
            using (var track = DynoTrack.Open(templatePath, log))
            {
                brake = DynoRuns.Brake(track);
            }
            DynoIdle idle;
            using (var track = DynoTrack.Open(templatePath, log))
            {
                idle = DynoRuns.Idle(track);
            }
            result = new DynoResult { car = templatePath, accel = accel, brake = brake, idle = idle };
            if (audioPath is not null)
            {
                var written = RecordSound(templatePath, log, audioPath, error);
                if (written is null)
                {
                    return 1;
                }
                if (!json)
                {
                    output.WriteLine(written);
                }
            }
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot load the car template '{templatePath}': {e.Message}");
            return 1;
        }

        // A chart that cannot be written loses nothing else: the figures are still printed.
        string? plotError = null;
        if (plotPath is not null)
        {
            try
            {
                DynoPlot.Save(result, plotPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                plotError = e.Message;
            }
        }

        if (json)
        {
            output.WriteLine(JsonSerializer.Serialize(result, s_json));
        }
        else
        {
            DynoTable.Write(result, output);
            if (plotPath is not null && plotError is null)
            {
                output.WriteLine($"chart: {plotPath}");
            }
        }
        if (plotError is not null)
        {
            error.WriteLine($"rodacor: cannot write the chart '{plotPath}': {plotError}");
            return 1;
        }
        if (BrokenFigure(result) is { } broken)
        {
            error.WriteLine($"rodacor: the dyno's {broken} is not a number: the car's simulation broke down; check its settings.");
            return 1;
        }
        return 0;
    }

    /// <summary>The first figure of the results that is NaN or infinite, or null: a report never calls one a success.</summary>
    internal static string? BrokenFigure(DynoResult result)
    {
        static bool Bad(double value) => !double.IsFinite(value);
        if (Bad(result.accel.topSpeedKmh) || result.accel.timeTo100Kmh is { } t && Bad(t))
        {
            return "top speed or 0-100 km/h time";
        }
        if (Bad(result.brake.distanceM) || Bad(result.brake.meanDecelerationG))
        {
            return "braking distance";
        }
        if (Bad(result.idle.meanRpm) || Bad(result.idle.spreadRpm))
        {
            return "idle rpm";
        }
        foreach (var sample in result.accel.trace)
        {
            if (Bad(sample.speedKmh) || Bad(sample.rpm))
            {
                return "speed or rpm trace";
            }
        }
        return null;
    }

    /// <summary>
    /// Records 2 s of idle, the acceleration run with its shifts, and 4 s after lifting off, into
    /// <paramref name="audioPath"/> and its spectrogram; returns the line to print, or null on failure.
    /// </summary>
    private static string? RecordSound(string templatePath, LogSinks log, string audioPath, TextWriter error)
    {
        using var track = DynoTrack.Open(templatePath, log);
        var audio = DynoAudio.Record(track);
        track.Run(2f);
        DynoRuns.Accelerate(track);
        track.controls.Acceleration(false);
        track.Run(4f);
        var spectrogram = Path.ChangeExtension(audioPath, ".png");
        try
        {
            audio.Save(audioPath);
            DynoSoundPlot.Save(audio, spectrogram);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"rodacor: cannot write the sound '{audioPath}': {e.Message}");
            return null;
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"sound: {audioPath} ({audio.seconds:0.0} s), spectrogram: {spectrogram}");
    }

    /// <summary>
    /// Shows the world's warnings and errors (content that logs while loading or running), each text
    /// once: the three runs load the same car and would say the same thing three times.
    /// </summary>
    private sealed class DynoLogSink(TextWriter error) : ILogSink
    {
        private readonly HashSet<string> m_seen = new(StringComparer.Ordinal);

        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning && m_seen.Add(message))
            {
                error.WriteLine(message);
            }
        }
    }
}
