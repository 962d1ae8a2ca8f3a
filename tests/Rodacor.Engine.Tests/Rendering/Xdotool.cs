using System.Diagnostics;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>
/// Real key presses and clicks for window tests, through xdotool. The test assemblies run in
/// parallel on one X display, so a test holds <see cref="Lock"/> while it types or clicks and
/// reads the result: the other's pointer moves and focus changes cannot land in between.
/// </summary>
public static class Xdotool
{
    /// <summary>A lock shared by every test process on this display.</summary>
    public static IDisposable Lock()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"rodacor-xdotool-{display}.lock");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Runs xdotool with <paramref name="arguments"/> (split at spaces) and fails the test when it fails.</summary>
    public static void Run(string arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var argument in arguments.Split(' '))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000) && process.ExitCode == 0, $"xdotool {arguments}: {error}");
    }

    /// <summary>The xdotool commands that focus this process's window first (a new window elsewhere may have taken the focus).</summary>
    public static string OnOwnWindow(string commands) =>
        $"search --all --pid {Environment.ProcessId} --name Rodacor windowfocus sleep 0.1 {commands}";
}
