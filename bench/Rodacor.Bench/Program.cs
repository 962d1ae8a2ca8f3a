using BenchmarkDotNet.Running;

namespace Rodacor.Bench;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter *FrameLoop*</c>), the crash's frame-time trace (<c>crash-trace</c>) or the interleaved frame comparison (<c>frame-compare</c>).</summary>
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
        if (args.Length > 0 && args[0] == "crash-trace")
        {
            Deformation.CrashTrace.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-compare")
        {
            Rendering.FrameRenderBench.Compare(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "still-frames")
        {
            Rendering.StillFrames.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
