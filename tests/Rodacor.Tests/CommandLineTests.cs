/*
 * Runs the program's command line in-process and checks its exit code and what it writes to the
 * output and error streams. Each test passes arguments to CommandLine.Run with string writers in
 * place of the console and with file logging off, then reads the writers back. A good headless run
 * answers on the output with code 0, while a refused one leaves the output empty and explains
 * itself on the error stream. The bad command lines are a table of arguments and expected words,
 * all fed to one test.
 */
namespace Rodacor.Tests;

public class CommandLineTests
{
    [Fact]
    public void AHeadlessRunPrintsOneSummaryLine()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(["--headless", "--frames", "120"], output, error, logToFile: false);

        Assert.Equal(0, code);
        // 120 frames make exactly 2.000 simulated seconds, a 60th of a second each, whereas the
        // wall time differs from run to run and only its form is checked. The anchors at both ends
        // rule out a second line.
        Assert.Matches(@"^scene \S+, 120 frames, \d+ objects, 2\.000 s simulated, \d+\.\d{3} s wall\r?\n$", output.ToString());
    }

    [Fact]
    public void AMissingSceneExitsNonZeroNamingThePath()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(["--headless", "--scene", "no/such/scene"], output, error, logToFile: false);

        // Only failure is required here, not a particular code, unlike the bad options below,
        // which must give 2.
        Assert.NotEqual(0, code);
        Assert.Contains("no/such/scene", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
    }

    /// <summary>
    /// Each row's words must appear in the first error line exactly as written, so rewording a
    /// message means changing its row. Where one side of the window size is given, the message
    /// fills in the other from the default of 1280 × 720. The /tmp and /proc rows need a Linux file
    /// system, where /tmp is a folder, /proc takes no new files and /proc/self/status is a file, so
    /// nothing can be saved beneath it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // arguments, words of the one error line
        { ["--frames", "abc"], "--frames expects a whole number, not 'abc'" },
        { ["--headless", "--frame-time", "fast"], "--frame-time expects a number, not 'fast'" },
        { ["--nope"], "--nope" },
        { ["crash-test", "--speed", "fast"], "--speed expects a number" },
        { ["--headless", "--frames", "-5"], "--frames must be 0 or more, not -5" },
        { ["--frames", "-5"], "--frames must be 0 or more, not -5" },
        { ["--headless", "--frame-time", "NaN"], "--frame-time must be from 0.0001 to 1 seconds, not NaN" },
        { ["--headless", "--frame-time", "1e9"], "--frame-time must be from 0.0001 to 1 seconds" },
        { ["--headless", "--frame-time", "0"], "--frame-time must be from 0.0001 to 1 seconds" },
        { ["--width", "100000"], "from 320 × 240 to 16384 × 16384 pixels, not 100000 × 720" },
        { ["--height", "10"], "not 1280 × 10" },
        { ["--shadows", "maybe"], "--shadows" },
        { ["--frames", "10", "--screenshot", ""], "the file name is empty" },
        { ["--frames", "10", "--screenshot", "shot.jpg"], "does not end in .png" },
        { ["--frames", "10", "--screenshot", "/tmp"], "is a folder" },
        { ["--frames", "10", "--screenshot", "/proc/rodacor-shot.png"], "cannot write in the folder '/proc'" },
        { ["--frames", "10", "--screenshot", "/proc/self/status/shot.png"], "is a file" },
        // A networked window is checked as a window alone is.
        { ["--join", "127.0.0.1", "--volume", "5"], "--volume must be from 0 to 1" },
        { ["--host", "--shadows", "maybe"], "--shadows" },
        { ["--host", "--height", "10"], "not 1280 × 10" },
        { ["--join", "127.0.0.1", "--frames", "-5"], "--frames must be 0 or more, not -5" },
        { ["--host", "--frames", "10", "--screenshot", "shot.jpg"], "does not end in .png" },
    };

    /// <summary>Every parse or range error: exit 2, one line naming the option (and a pointer to the help), no stack dump, no type names.</summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineExitsTwoWithOneLine(string[] args, string words)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(args, output, error, logToFile: false);

        Assert.Equal(2, code);
        // Empty entries are dropped, because the newline that ends the last line would otherwise
        // count as one more.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 1, 2);
        Assert.StartsWith("rodacor: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(words, lines[0], StringComparison.Ordinal);
        // These two strings are the marks of an exception dump: a framework type name and the
        // indent that starts a stack trace line.
        Assert.DoesNotContain("System.", error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
        // The pointer to the help is optional, but a second line may be nothing else.
        if (lines.Length == 2)
        {
            Assert.Matches(@"^Try 'rodacor (crash-test )?--help'\.", lines[1]);
        }
        Assert.Equal(string.Empty, output.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("crash-test", "--help")]
    [InlineData("dyno", "--help")]
    [InlineData("bake-weights", "--help")]
    public void HelpTextsNameNoTypesAndPromiseNothingUnbuilt(params string[] args)
    {
        var output = new StringWriter();

        Assert.Equal(0, CommandLine.Run(args, output, new StringWriter(), logToFile: false));

        var help = output.ToString();
        Assert.DoesNotContain("System.", help, StringComparison.Ordinal);
        // Only the crash test's help has to state a speed range, so this text must change together
        // with the accepted limits.
        if (args[0] == "crash-test")
        {
            Assert.Contains("0 to 400 km/h", help, StringComparison.Ordinal);
        }
    }
}
