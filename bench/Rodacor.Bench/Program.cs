using BenchmarkDotNet.Running;

namespace Rodacor.Bench;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter *FrameLoop*</c>), or the crash's frame-time trace (<c>crash-trace</c>).</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "crash-trace")
        {
            Deformation.CrashTrace.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
