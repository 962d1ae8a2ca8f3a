/*
 * Runs the dyno command with sound recording and checks the WAV file it writes by loudness. The
 * spectrogram is expected beside it under the same name with a .png extension, and both files are
 * deleted even when a check fails.
 */
using Rodacor.Engine.Audio;

namespace Rodacor.Tests.Tools;

public class DynoAudioTests
{
    [Fact]
    public void Dyno_audio_records_the_stock_cars_run_as_a_stereo_wav_with_a_spectrogram()
    {
        var wav = Path.Combine(Path.GetTempPath(), "rodacor-dyno-" + Guid.NewGuid().ToString("N") + ".wav");
        var png = Path.ChangeExtension(wav, ".png");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, CommandLine.Run(["dyno", "--audio", wav], output, error, logToFile: false));
            Assert.Contains($"sound: {wav}", output.ToString(), StringComparison.Ordinal);
            Assert.True(new FileInfo(png).Length > 1000);

            var clip = AudioClipLoader.LoadWhole(wav);
            Assert.Equal((2, 44100), (clip.channels, clip.frequency));
            Assert.InRange(clip.length, 20f, 120f);
            // Two floats for each sample frame, left and right interleaved, as Rms expects.
            var data = new float[clip.samples * 2];
            clip.GetData(data, 0);
            // Idle first, the run louder than the idle.
            Assert.True(Rms(data, 3.0, 8.0) > 2 * Rms(data, 0.5, 1.8));
            Assert.True(Rms(data, 0.5, 1.8) > 0.005);
        }
        finally
        {
            File.Delete(wav);
            File.Delete(png);
        }
    }

    private static double Rms(float[] stereo, double from, double to)
    {
        double sum = 0;
        // Truncated to a whole frame before doubling, so the window starts on a left sample: 0.5 s
        // gives frame 22050 and index 44100.
        var a = (int)(from * 44100) * 2;
        var b = (int)(to * 44100) * 2;
        for (var i = a; i < b; i++)
        {
            sum += stereo[i] * stereo[i];
        }
        return Math.Sqrt(sum / (b - a));
    }
}
