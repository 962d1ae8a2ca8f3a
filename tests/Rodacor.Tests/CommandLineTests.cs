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
        Assert.Matches(@"^scene \S+, 120 frames, \d+ objects, 2\.000 s simulated, \d+\.\d{3} s wall\r?\n$", output.ToString());
    }

    [Fact]
    public void AMissingSceneExitsNonZeroNamingThePath()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(["--headless", "--scene", "no/such/scene"], output, error, logToFile: false);

        Assert.NotEqual(0, code);
        Assert.Contains("no/such/scene", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
    }
}
