/*
 * Turns the acceleration run of a DynoResult into a PNG with two vertical axes, speed on the left
 * and engine rpm on the right, over a shared time axis. Save copies the trace into arrays, adds
 * the curves and shift markers, then fixes the axis limits and writes the file. It catches nothing
 * itself, so write errors reach DynoCommand.Run, which still prints the figures. DynoSoundPlot
 * borrows the image size and UseShippedFont.
 */
using System.Globalization;
using ScottPlot;

namespace Rodacor.Tools;

/// <summary>A PNG chart of the acceleration run: speed and engine rpm over time, the gear shifts marked.</summary>
internal static class DynoPlot
{
    public const int Width = 1000;
    public const int Height = 560;

    /// <summary>Writes the chart of <paramref name="result"/>'s acceleration run to <paramref name="path"/>.</summary>
    public static void Save(DynoResult result, string path)
    {
        var trace = result.accel.trace;
        var time = new double[trace.Count];
        var speed = new double[trace.Count];
        var rpm = new double[trace.Count];
        for (var i = 0; i < trace.Count; i++)
        {
            time[i] = trace[i].t;
            speed[i] = trace[i].speedKmh;
            rpm[i] = trace[i].rpm;
        }

        using var plot = new Plot();
        UseShippedFont(plot);
        var c = CultureInfo.InvariantCulture;
        plot.Title(result.accel.timeTo100Kmh is { } t100
            ? string.Create(c, $"{result.car}: 0-100 km/h in {t100:0.00} s, top speed {result.accel.topSpeedKmh:0.0} km/h")
            : $"{result.car}: 100 km/h not reached");
        plot.XLabel("time, s");

        var speedLine = plot.Add.ScatterLine(time, speed);
        speedLine.LegendText = "speed, km/h";
        speedLine.LineWidth = 2;
        speedLine.Color = Colors.SteelBlue;
        plot.Axes.Left.Label.Text = "speed, km/h";

        var rpmLine = plot.Add.ScatterLine(time, rpm);
        rpmLine.LegendText = "engine, rpm";
        rpmLine.LineWidth = 1.5f;
        rpmLine.Color = Colors.OrangeRed;
        // Rpm runs in the thousands, so on the speed axis it would flatten the speed curve; it is
        // scaled on the right axis instead.
        rpmLine.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "engine, rpm";

        // Leaves 10% headroom and at least 10 km/h, so a car that hardly moves still gets a usable
        // axis: a top speed of 200 km/h gives 220, with the shift labels at 216.7.
        var top = Math.Max(10, result.accel.topSpeedKmh * 1.1);
        foreach (var shift in result.accel.shifts)
        {
            var line = plot.Add.VerticalLine(shift.t);
            line.Color = Colors.Gray.WithAlpha(0.7);
            line.LinePattern = LinePattern.Dashed;
            line.LineWidth = 1;
            // The gear change written inside the chart, at the top of the speed axis.
            var label = plot.Add.Text($"{shift.from}>{shift.to}", shift.t, top * 0.985);
            label.LabelFontSize = 12;
            label.LabelFontColor = Colors.DimGray;
            label.LabelAlignment = Alignment.UpperCenter;
            label.LabelBackgroundColor = Colors.White;
        }

        plot.Axes.SetLimitsY(0, top, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(1000, Max(rpm) * 1.1), plot.Axes.Right);
        plot.Axes.SetLimitsX(0, time.Length > 0 ? time[^1] : 1);
        plot.ShowLegend(Alignment.LowerRight);

        var full = Path.GetFullPath(path);
        plot.SavePng(full, Width, Height);
    }

    /// <summary>
    /// Starting from zero means an empty trace gives 0, and the caller's floor of 1000 rpm then
    /// sets the axis.
    /// </summary>
    private static double Max(double[] values)
    {
        var max = 0.0;
        foreach (var v in values)
        {
            max = Math.Max(max, v);
        }
        return max;
    }

    /// <summary>The Skia build without system dependencies finds no system fonts: use the game's own.</summary>
    internal static void UseShippedFont(Plot plot)
    {
        var file = Path.Combine(Engine.Assets.AssetDatabase.FindDefaultRoot(), "fonts", "DejaVuSans.ttf");
        if (!File.Exists(file))
        {
            // Without the font file the plot keeps its default font rather than failing.
            return;
        }
        const string name = "DejaVu Sans";
        Fonts.AddFontFile(name, file);
        plot.Font.Set(name);
    }
}
