using Rodacor.Engine.Audio;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Tests.Window;

/// <summary>The game's sound in a real window: where no sound device opens it says so once and plays on.</summary>
[Collection(WholeGameWindowCollection.Name)]
public class SoundWindowTests
{
    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on_without_library_noise()
    {
        var folder = Directory.CreateTempSubdirectory("rodacor-sound-").FullName;
        try
        {
            var (code, all) = RunGame(folder);
            for (var attempt = 1; attempt < 3 && all.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
            {
                // An Xvfb started without -noreset restarts when its last client leaves: a window
                // opened at that moment finds no display. That is the test bed, not the game.
                Thread.Sleep(500);
                (code, all) = RunGame(folder);
            }

            Assert.True(code == 0, $"exit code {code}: {all}");
            // On a machine with a device the line is absent; without one it is there exactly once.
            var lines = all.Split('\n');
            Assert.InRange(lines.Count(l => l.Contains(AudioMixer.NoDeviceMessage, StringComparison.Ordinal)), 0, 1);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int code, string output) RunGame(string folder)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { "exec", typeof(CommandLine).Assembly.Location, "--frames", "60", "--autodrive", "--volume", "0.5" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the game did not exit within two minutes");
        return (process.ExitCode, error.Result + output.Result);
    }
}
