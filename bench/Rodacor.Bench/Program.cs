using BenchmarkDotNet.Running;

namespace Rodacor.Bench;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter *FrameLoop*</c>).</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args)
    {
        // The network's bytes on the wire are measured in real time, not timed by BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "bandwidth")
        {
            Network.NetworkBandwidth.Run(args, Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
