using BenchmarkDotNet.Running;

namespace Rodacor.Bench;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter *FrameLoop*</c>), the crash's frame-time trace (<c>crash-trace</c>), the interleaved frame comparison (<c>frame-compare</c>), the playground's frame with the shaders before and after their variants (<c>shader-compare</c>) or the replay of one playground frame (<c>frame-replay</c>, <c>frame-breakdown</c>).</summary>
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
        if (args.Length > 0 && args[0] == "shader-compare")
        {
            Rendering.ShaderCompare.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-compare")
        {
            Rendering.FrameRenderBench.Compare(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-replay")
        {
            Environment.ExitCode = Rendering.FrameReplay.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-breakdown")
        {
            Environment.ExitCode = Rendering.FrameBreakdown.Run(args[1..]);
            return;
        }
        if (args.Length == 4 && args[0] == "image-diff")
        {
            // Two screenshots of the same size: how many pixels differ, and a picture of where.
            Rendering.StillFrames.Compare(args[1], args[2], args[3]);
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
