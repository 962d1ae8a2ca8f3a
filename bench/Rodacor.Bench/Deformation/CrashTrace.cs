using System.Diagnostics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Tools;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// The frame-time trace of a crash: the stock car driven headless into the playground's Crash Wall
/// (as <c>rodacor crash-test</c> does), every 10 ms frame timed on its own, and the worst frame,
/// the 99th percentile, the median, and what the frames allocated and collected, printed per run. Frame times are what a
/// hitch is made of, and BenchmarkDotNet averages them away, so this runs outside it:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- crash-trace [speed km/h] [runs] [--allocations [--frame N]]</c>
/// (the types the frames allocated, from the runtime's samples, or those of frame N alone), or
/// <c>crash-trace --window [frames] [--no-shadows] [--no-warm-up] [--allocations [--before N]]</c> under xvfb-run for the game in its window driving into the wall
/// (the last leaves out the game's background compiling of the crash's code).
/// </summary>
internal static class CrashTrace
{
    public static void Run(string[] args)
    {
        if (args.Contains("--window"))
        {
            RunWindow(args.Length > 1 && int.TryParse(args[1], out var f) ? f : 900, !args.Contains("--no-shadows"), args);
            return;
        }
        var speed = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 80f;
        var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
        var byType = args.Contains("--allocations");
        // --frame N samples only that frame (the impact is frame 32 at 80 km/h).
        var frameAt = Array.IndexOf(args, "--frame");
        var onlyFrame = frameAt >= 0 && frameAt + 1 < args.Length && int.TryParse(args[frameAt + 1], out var n) ? n : -1;
        Console.WriteLine($"crash into the wall at {speed} km/h, {runs} runs (the first warms up the JIT)");
        using var sampler = byType ? new AllocationSampler() : null;
        for (var run = 0; run < runs; run++)
        {
            var times = new List<double>(400);
            var frameBytes = new List<long>(400);
            var gen0 = 0;
            var gen2 = 0;
            long allocated = 0;
            long worstAllocated = 0;
            using (var host = new HeadlessHost(new LogSinks()))
            {
                host.world.AddModule(new AssetDatabase(null, typeof(CrashTestCommand).Assembly));
                host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
                var scene = CrashTestScene.Create(host.world, CrashTestScene.CarPath, CrashTarget.Wall, 0f, false);
                var clock = new Stopwatch();
                CrashTestRun.Run(scene, speed, 3f, seconds =>
                {
                    var frames = (int)MathF.Ceiling((seconds * 100f) - 1e-3f);
                    for (var i = 0; i < frames; i++)
                    {
                        var g0 = GC.CollectionCount(0);
                        var g2 = GC.CollectionCount(2);
                        var bytes = GC.GetAllocatedBytesForCurrentThread();
                        if (sampler is not null)
                        {
                            sampler.on = onlyFrame < 0 || onlyFrame == times.Count;
                        }
                        clock.Restart();
                        host.world.Step(0.01f);
                        if (sampler is not null)
                        {
                            sampler.on = false;
                        }
                        times.Add(clock.Elapsed.TotalMilliseconds);
                        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                        allocated += bytes;
                        frameBytes.Add(bytes);
                        worstAllocated = Math.Max(worstAllocated, bytes);
                        gen0 += GC.CollectionCount(0) - g0;
                        gen2 += GC.CollectionCount(2) - g2;
                    }
                });
            }
            foreach (var (type, bytes) in sampler?.TakeTop(10) ?? [])
            {
                Console.WriteLine($"  sampled in frames: {type} {bytes / 1024} KB");
            }
            Report(times, frameBytes, allocated, worstAllocated, gen0, gen2, run + 1);
        }
    }

    /// <summary>
    /// The game in its window (1280 × 720, under Xvfb here) with the accelerator held, so the car
    /// drives from the start into the Crash Wall: every 1/60 s frame, drawing and presenting
    /// included, timed on its own.
    /// </summary>
    private static void RunWindow(int frames, bool shadows, string[] args)
    {
        using var host = Rendering.PlaygroundWindow.Open(null, shadows, !args.Contains("--no-warm-up"));
        var times = new List<double>(frames);
        var frameBytes = new List<long>(frames);
        long allocated = 0;
        long worstAllocated = 0;
        var gen0 = 0;
        var gen2 = 0;
        var clock = new Stopwatch();
        // What the driving frames allocate, by type (the runtime samples about every 100 KB).
        using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
        // --before N: sample only the first N counted frames (the drive before the hit at about 298).
        var beforeAt = Array.IndexOf(args, "--before");
        var onlyFrames = beforeAt >= 0 && beforeAt + 1 < args.Length && int.TryParse(args[beforeAt + 1], out var b) ? b : -1;
        Console.WriteLine($"the game in a window, accelerator held into the Crash Wall, {frames} frames of 1/60 s (the first 60 not counted)");
        for (var i = 0; i < frames; i++)
        {
            var g0 = GC.CollectionCount(0);
            var g2 = GC.CollectionCount(2);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (sampler is not null)
            {
                sampler.on = i >= 60 && (onlyFrames < 0 || i - 60 < onlyFrames);
            }
            clock.Restart();
            host.world.Step(1f / 60f);
            var ms = clock.Elapsed.TotalMilliseconds;
            if (sampler is not null)
            {
                sampler.on = false;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The first second loads and warms up; the drive and the crash come after.
            if (i < 60)
            {
                continue;
            }
            times.Add(ms);
            allocated += bytes;
            frameBytes.Add(bytes);
            worstAllocated = Math.Max(worstAllocated, bytes);
            gen0 += GC.CollectionCount(0) - g0;
            gen2 += GC.CollectionCount(2) - g2;
        }
        foreach (var (type, sampled) in sampler?.TakeTop(12) ?? [])
        {
            Console.WriteLine($"  sampled in frames: {type} {sampled / 1024} KB");
        }
        var drive = Math.Min(290, frameBytes.Count);
        var driving = frameBytes.Take(drive).Sum();
        Console.WriteLine($"driving to the wall (the first {drive} frames): {driving / 1024.0:F1} KB, {frameBytes.Take(drive).Count(x => x > 0)} frames allocated");
        Report(times, frameBytes, allocated, worstAllocated, gen0, gen2, 1);
        if (global::Deformation.CrashWarmUp.thread is not null)
        {
            var took = global::Deformation.CrashWarmUp.duration;
            Console.WriteLine(took is null ? "the crash's code was still compiling in the background" : $"the crash's code compiled in the background in {took.Value.TotalSeconds:F1} s");
        }
    }

    private static void Report(List<double> times, List<long> frameBytes, long allocated, long worstAllocated, int gen0, int gen2, int run)
    {
        var order = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(3);
        var slowest = string.Join(", ", order.Select(i => $"#{i} {times[i]:F1} ms {frameBytes[i] / 1024} KB"));
        var heaviest = frameBytes.IndexOf(frameBytes.Max());
        slowest += $"; heaviest #{heaviest} {times[heaviest]:F1} ms {frameBytes[heaviest] / 1024} KB";
        times.Sort();
        var p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        Console.WriteLine(
            $"run {run}: {times.Count} frames, median {times[times.Count / 2]:F2} ms, 99th percentile {p99:F2} ms, worst {times[^1]:F2} ms, "
            + $"allocated in frames {allocated / 1024.0:F0} KB (most in one frame {worstAllocated / 1024.0:F0} KB), collections in frames gen0 {gen0}, gen2 {gen2}; slowest {slowest}");
    }
}
