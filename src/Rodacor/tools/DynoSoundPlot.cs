/*
 * Mixes the stereo recording to mono, runs a Hann-windowed FFT every 0.05 s and draws the levels
 * in dB as a heatmap, one column per window and one row per FFT bin.
 */
using System.Numerics;
using ScottPlot;

namespace Rodacor.Tools;

/// <summary>A spectrogram of the dyno's recording: time across, frequency up to 6 kHz, level in colour.</summary>
internal static class DynoSoundPlot
{
    private const int Window = 4096;
    private const double Hop = 0.05;
    private const double TopHz = 6000;

    /// <summary>Writes the spectrogram of <paramref name="audio"/> to <paramref name="path"/>.</summary>
    public static void Save(DynoAudio audio, string path)
    {
        var rate = audio.sampleRate;
        var samples = audio.samples;
        var frames = samples.Count / 2;
        var hop = (int)(Hop * rate);
        // A recording shorter than one window still gives one column; the samples it lacks are
        // read as zero below.
        var columns = Math.Max(1, (frames - Window) / hop);
        // Keeps the bins below TopHz: at 48000 Hz a bin is about 11.7 Hz wide, which gives 512
        // rows.
        var rows = (int)(TopHz / rate * Window);
        var levels = new double[rows, columns];
        var buffer = new Complex[Window];
        var hann = new FftSharp.Windows.Hanning().Create(Window);
        for (var c = 0; c < columns; c++)
        {
            for (var i = 0; i < Window; i++)
            {
                var at = 2 * (c * hop + i);
                var mono = at + 1 < samples.Count ? 0.5 * (samples[at] + samples[at + 1]) : 0.0;
                buffer[i] = new Complex(mono * hann[i], 0);
            }
            FftSharp.FFT.Forward(buffer);
            // Under the Hann window a full-scale sine peaks at Window / 4, so dividing by that
            // puts it at 0 dB. The 1e-9 keeps silence from taking the log of zero, and levels stop
            // at -90 dB.
            for (var r = 0; r < rows; r++)
            {
                // The heatmap's first row is drawn at the top: high frequencies first.
                levels[rows - 1 - r, c] = Math.Max(-90, 20 * Math.Log10(buffer[r].Magnitude / (Window / 4.0) + 1e-9));
            }
        }
        using var plot = new Plot();
        DynoPlot.UseShippedFont(plot);
        plot.Title("Dyno run: the car's sound (dB)");
        plot.XLabel("time, s");
        plot.YLabel("frequency, Hz");
        var map = plot.Add.Heatmap(levels);
        map.Colormap = new ScottPlot.Colormaps.Turbo();
        map.Extent = new CoordinateRect(0, columns * Hop, 0, TopHz);
        plot.Add.ColorBar(map);
        plot.SavePng(path, DynoPlot.Width, DynoPlot.Height);
    }
}
