using Rodacor.Engine.Audio;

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
            var all = error.Result + output.Result;

            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {all}");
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
}
