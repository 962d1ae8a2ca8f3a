/*
 * Checks the dyno's figures, table, chart and error handling. One full run of the shipped test car
 * is made by the fixture and shared by the tests that read its JSON or its chart, so they must
 * leave it unchanged. Tests that need a weak motor, a bad path or made-up figures start their own
 * run or build their own result.
 */
using System.Text.Json;
using Rodacor.Tools;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Tools;

/// <summary>Runs the dyno once on the shipped test car, with JSON output and a chart, for the tests to read.</summary>
public sealed class DynoRunFixture : IDisposable
{
    /// <summary>
    /// xUnit builds a class fixture once, before the first test of the class. If the command prints
    /// anything but valid JSON, Parse throws here and every test of the class fails with it.
    /// </summary>
    public DynoRunFixture()
    {
        plotPath = Path.Combine(Path.GetTempPath(), "rodacor-dyno-" + Guid.NewGuid().ToString("N") + ".png");
        var output = new StringWriter();
        var error = new StringWriter();
        code = CommandLine.Run(["dyno", "--car", "Cars/Test/Car", "--json", "--plot", plotPath], output, error, logToFile: false);
        json = output.ToString();
        errors = error.ToString();
        document = JsonDocument.Parse(json);
    }

    public int code { get; }

    /// <summary>
    /// The raw text is kept beside the parsed document so that a test can deserialize it into a
    /// DynoResult.
    /// </summary>
    public string json { get; }

    public string errors { get; }

    public string plotPath { get; }

    /// <summary>
    /// The elements that tests take from this document read its memory, so they are valid only
    /// until Dispose.
    /// </summary>
    public JsonDocument document { get; }

    public JsonElement accel => document.RootElement.GetProperty("accel");

    public void Dispose()
    {
        document.Dispose();
        // File.Delete accepts a file that does not exist, so a run that wrote no chart still
        // cleans up.
        File.Delete(plotPath);
    }
}

/// <summary>
/// The fixture arrives through the primary constructor; xUnit creates this class anew for each test
/// but passes the same run.
/// </summary>
public sealed class DynoCommandTests(DynoRunFixture run) : IClassFixture<DynoRunFixture>
{
    [Fact]
    public void TheJsonHasTheThreeRunsOfTheNamedCar()
    {
        Assert.Equal(0, run.code);
        var root = run.document.RootElement;
        Assert.Equal("Cars/Test/Car", root.GetProperty("car").GetString());
        foreach (var name in new[] { "timeTo100Kmh", "topSpeedKmh", "shifts", "trace" })
        {
            Assert.True(run.accel.TryGetProperty(name, out _), name);
        }
        Assert.True(root.GetProperty("brake").TryGetProperty("distanceM", out _));
        Assert.True(root.GetProperty("idle").TryGetProperty("meanRpm", out _));
        // Left idling in neutral on level ground, the car stays where it stands.
        Assert.InRange(root.GetProperty("idle").GetProperty("rolledM").GetDouble(), 0, 0.002);

        // A point every 0.1 s, from 0, each with speed, rpm and gear.
        var trace = run.accel.GetProperty("trace").EnumerateArray().ToArray();
        // More than 100 points at 0.1 s apart means that the run lasted at least 10 s.
        Assert.True(trace.Length > 100);
        for (var i = 0; i < trace.Length; i++)
        {
            // Compared to two decimals, so point 37 has to read 3.70 s; a skipped or doubled
            // sample would shift every later point by 0.1 s and fail.
            Assert.Equal(i * 0.1, trace[i].GetProperty("t").GetDouble(), 2);
            Assert.InRange(trace[i].GetProperty("rpm").GetDouble(), 0, 8000);
            Assert.InRange(trace[i].GetProperty("gear").GetInt32(), 0, 5);
        }
    }

    [Fact]
    public void TheTestCarReaches100AndShiftsUpThroughEveryGear()
    {
        var time = run.accel.GetProperty("timeTo100Kmh").GetDouble();
        Assert.InRange(time, 5.0, 12.0);
        Assert.InRange(run.accel.GetProperty("topSpeedKmh").GetDouble(), 180.0, 260.0);

        var shifts = run.accel.GetProperty("shifts").EnumerateArray().ToArray();
        var gears = run.accel.GetProperty("gearsCount").GetInt32();
        // One shift fewer than there are gears: with five gears, k runs from 0 to 3 and the last
        // shift is 4 to 5. Checking both ends of each shift rules out skipped gears and
        // down-shifts.
        Assert.Equal(gears - 1, shifts.Length);
        for (var k = 0; k < shifts.Length; k++)
        {
            Assert.Equal(k + 1, shifts[k].GetProperty("from").GetInt32());
            Assert.Equal(k + 2, shifts[k].GetProperty("to").GetInt32());
            // The driver shifts when the speed reaches 80 % of the gear's top speed, or earlier once the
            // engine passes 90 % of its limit, which on full throttle only spinning wheels bring about.
            // So a clean up-shift lies at 0.80 plus at most a frame's gain (under 0.1 km/h at 0.01 s
            // frames) and rounding; more than 5 % below it would be wheelspin, which the car is tuned against.
            var share = shifts[k].GetProperty("speedKmh").GetDouble() / shifts[k].GetProperty("topGearSpeedKmh").GetDouble();
            Assert.InRange(share, 0.75, 0.81);
            Assert.InRange(shifts[k].GetProperty("rpm").GetDouble(), 5000, 7200);
        }
    }

    [Fact]
    public void FullBrakesFrom100StopTheTestCarWithin35To50Metres()
    {
        var brake = run.document.RootElement.GetProperty("brake");
        Assert.True(brake.GetProperty("stopped").GetBoolean());
        // Braking starts at a frame boundary, so the speed is near 100 km/h rather than exactly on
        // it. The distance is judged only together with this range, since it grows with the
        // starting speed.
        Assert.InRange(brake.GetProperty("fromKmh").GetDouble(), 99.5, 101.5);
        Assert.InRange(brake.GetProperty("distanceM").GetDouble(), 35.0, 50.0);
    }

    [Fact]
    public void TheEngineIdlesSteadilyNearItsIdleSpeed()
    {
        var idle = run.document.RootElement.GetProperty("idle");
        var minRpm = idle.GetProperty("motorMinRpm").GetDouble();
        // The limits below are shares of this figure, so pinning it to 900 keeps them from moving
        // with the motor's data.
        Assert.Equal(900, minRpm);
        // The idle governor is proportional: it settles a few per cent under its set point, where its
        // torque balances the engine's drag (6 % for this motor's drag at 0.01 s steps).
        Assert.InRange(idle.GetProperty("meanRpm").GetDouble(), 0.9 * minRpm, 1.0 * minRpm);
        // At 900 rpm this allows a spread of 18 rpm, and the next check allows 45 rpm between the
        // highest and lowest reading.
        Assert.InRange(idle.GetProperty("spreadRpm").GetDouble(), 0.0, 0.02 * minRpm);
        Assert.InRange(idle.GetProperty("highestRpm").GetDouble() - idle.GetProperty("lowestRpm").GetDouble(), 0.0, 0.05 * minRpm);
    }

    [Fact]
    public void ThePlotIsAPngOfTheChartSize()
    {
        var bytes = File.ReadAllBytes(run.plotPath);
        Assert.True(bytes.Length > 10_000, $"{bytes.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The IHDR chunk holds width and height, big-endian, at bytes 16 and 20.
        Assert.Equal(DynoPlot.Width, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        // Eight bytes of signature, four of chunk length and four of chunk type come before the
        // width. Each value is put together from its highest byte down: 00 00 04 B0 gives 4 * 256
        // + 176 = 1200.
        Assert.Equal(DynoPlot.Height, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
    }

    [Fact]
    public void TheTableShowsTheSameFigures()
    {
        // The table is written from the result read back out of the JSON, so this also shows that
        // the JSON carries what the table needs.
        var result = JsonSerializer.Deserialize<DynoResult>(run.json)!;
        var table = new StringWriter();
        DynoTable.Write(result, table);
        var text = table.ToString();
        // The invariant culture fixes the decimal point, whatever the language of the machine.
        Assert.Contains(result.accel.timeTo100Kmh!.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s", text, StringComparison.Ordinal);
        Assert.Contains("1 -> 2", text, StringComparison.Ordinal);
        Assert.Contains("stopping distance", text, StringComparison.Ordinal);
        Assert.DoesNotContain("never reached", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ACarThatNeverReaches100IsReportedSoWithinTheTimeLimit()
    {
        // This test opens its own track because it replaces the motor, which must not reach the
        // shared run.
        using var track = DynoTrack.Open("Cars/Test/Car", new Engine.Core.LogSinks());
        // A fresh motor on this copy only: far too weak to reach 100 km/h.
        track.car.motor = new Motor { minRpm = 900, maxRpm = 7200, maxTorque = 12f };

        var accel = DynoRuns.Accelerate(track);

        Assert.Null(accel.timeTo100Kmh);
        Assert.InRange(accel.topSpeedKmh, 1.0, 99.0);
        // The last point of the trace shows when the run ended: it has to give up by the time
        // limit, yet not in the first second.
        Assert.InRange(accel.trace[^1].t, 1.0, DynoRuns.AccelTimeLimit);
        var table = new StringWriter();
        // The table takes a whole result, so the brake and idle parts are filled with defaults
        // that this test does not look at.
        DynoTable.Write(new DynoResult { car = "weak", accel = accel, brake = new DynoBrake(), idle = new DynoIdle() }, table);
        Assert.Contains("0-100 km/h     not reached in 60 s", table.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder in the path does not exist, so writing the chart fails. The figures must be
    /// printed all the same, with exit code 1 and no line claiming a chart.
    /// </summary>
    [Fact]
    public void AChartThatCannotBeWrittenFailsTheRunButTheFiguresArePrinted()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var path = Path.Combine(Path.GetTempPath(), "rodacor-no-such-folder-" + Guid.NewGuid().ToString("N"), "chart.png");

        var code = CommandLine.Run(["dyno", "--car", "Cars/Test/Car", "--plot", path], output, error, logToFile: false);

        Assert.Equal(1, code);
        Assert.Contains($"cannot write the chart '{path}'", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("stopping distance", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("chart:", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a missing asset, an asset that loads but is no car, and a path outside the
    /// content folder. Each must name the template and its own reason, and print no figures.
    /// </summary>
    [Theory]
    [InlineData("Cars/NoSuch/Car", "no such asset")]
    [InlineData("UI/DrivingControls", "not a drivable car")]
    [InlineData("../outside/Car", "inside the content folder")]
    public void ACarThatCannotBeLoadedExitsWithOneNamingIt(string template, string why)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(["dyno", "--car", template], output, error, logToFile: false);

        Assert.Equal(1, code);
        Assert.Contains($"cannot load the car template '{template}'", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(why, error.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(string.Empty, output.ToString());
    }

    /// <summary>
    /// Each row breaks at most one figure, and the rest are finite, so the expected name can come
    /// only from that figure. In the last row nothing is broken, although the time to 100 km/h is
    /// left unset.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 800.0, "top speed or 0-100 km/h time")]
    [InlineData(200.0, double.NaN, "idle rpm")]
    [InlineData(double.PositiveInfinity, 800.0, "top speed or 0-100 km/h time")]
    [InlineData(200.0, 800.0, "")]
    public void A_figure_that_is_not_a_number_is_never_a_success(double topSpeed, double idleRpm, string expected)
    {
        var result = new DynoResult
        {
            car = "Cars/Test/Car",
            accel = new DynoAccel { topSpeedKmh = topSpeed, shifts = [], trace = [new DynoSample { speedKmh = 10, rpm = 2000 }] },
            brake = new DynoBrake { distanceM = 40, meanDecelerationG = 0.9 },
            idle = new DynoIdle { meanRpm = idleRpm, spreadRpm = 1 },
        };

        var broken = DynoCommand.BrokenFigure(result);

        // BrokenFigure returns null when it finds nothing, which is mapped to the empty string of
        // the last row.
        Assert.Equal(expected, broken ?? string.Empty);
        Assert.True(run.code == 0, "the real test car's figures are all numbers");
    }
}
