using BenchmarkDotNet.Running;

namespace Rodacor.Bench;

/// <summary>Runs the benchmarks chosen on the command line (<c>--filter *FrameLoop*</c>).</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
