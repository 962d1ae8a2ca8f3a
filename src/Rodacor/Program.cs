namespace Rodacor;

/// <summary>The command line: play (default), headless runs and tools.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => CommandLine.Run(args);
}
