namespace Rodacor;

/// <summary>Parses the command line and runs what it asks for.</summary>
internal static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("rodacor: the window is not built yet.");
        return 0;
    }
}
