using System.Diagnostics;
using System.Globalization;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// Where the window frame's time goes: the game driving from its start towards the Crash Wall,
/// frames timed phase by phase (<see cref="FramePhase"/>). Frames alternate between plain frames
/// (the frame's real time, GL work wherever the driver does it) and diagnostic frames that wait for
/// the GL at every change of phase (CPU time in our code against time the GL took); the three
/// slowest plain frames are listed phase by phase. Under xvfb-run:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- frame-breakdown [frames] [--no-shadows] [--no-smoke] [--jit]</c>.
/// </summary>
internal static class FrameBreakdown
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var shadows = !args.Contains("--no-shadows");
        var smoke = !args.Contains("--no-smoke");
        PhaseTimingDevice? timer = null;
        using var host = PlaygroundWindow.Open(d => timer = new PhaseTimingDevice(d), shadows);
        var phases = Enum.GetValues<FramePhase>();
        var plain = phases.Select(_ => new List<double>(frames)).ToArray();
        var cpu = phases.Select(_ => new List<double>(frames)).ToArray();
        var wait = phases.Select(_ => new List<double>(frames)).ToArray();
        var plainTotal = new List<double>(frames);
        var finishTotal = new List<double>(frames);
        // The slowest plain frames, phase by phase: where a hitch (the impact) spends its time.
        var slowest = new List<(int frame, double ms, double[] phases, double jit, long methods, DateTime from, DateTime to)>();
        // --jit: which methods the slowest frames compiled, from the runtime's own events.
        using var jitEvents = args.Contains("--jit") ? new Core.JitEvents() : null;
        var clock = new Stopwatch();
        Console.WriteLine($"the game in a window, accelerator held, {frames} frames of 1/60 s after the first second; shadows {(shadows ? "on" : "off")}, tyre smoke {(smoke ? "on" : "off")}");
        for (var i = 0; i < frames + 60; i++)
        {
            if (!smoke)
            {
                StopSmoke(host.world);
            }
            var finish = i % 2 == 1;
            timer!.finish = finish;
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var methodsBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var from = DateTime.UtcNow;
            clock.Restart();
            timer.StartFrame();
            host.world.Step(1f / 60f);
            timer.EndFrame();
            var ms = clock.Elapsed.TotalMilliseconds;
            // The first second loads and warms up.
            if (i < 60)
            {
                continue;
            }
            (finish ? finishTotal : plainTotal).Add(ms);
            for (var p = 0; p < phases.Length; p++)
            {
                if (finish)
                {
                    cpu[p].Add(timer.cpu[p]);
                    wait[p].Add(timer.wait[p]);
                }
                else
                {
                    plain[p].Add(timer.cpu[p]);
                }
            }
            if (!finish)
            {
                var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
                var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methodsBefore;
                slowest.Add((i - 60, ms, (double[])timer.cpu.Clone(), jit, methods, from, DateTime.UtcNow));
                slowest.Sort((a, b) => b.ms.CompareTo(a.ms));
                if (slowest.Count > 3)
                {
                    slowest.RemoveAt(3);
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {FrameReplay.Load()}; medians (90th percentiles) in ms"));
        Console.WriteLine($"  {"phase",-12} {"plain frame",-18} {"CPU (GL waited)",-18} {"GL wait",-18}");
        for (var p = 0; p < phases.Length; p++)
        {
            Console.WriteLine($"  {phases[p].ToString().ToLowerInvariant(),-12} {Cell(plain[p]),-18} {Cell(cpu[p]),-18} {Cell(wait[p]),-18}");
        }
        Console.WriteLine($"  {"frame",-12} {Cell(plainTotal),-18} {Cell(finishTotal),-18}");
        // The runtime's events come in on another thread a little later.
        Thread.Sleep(jitEvents is null ? 0 : 2000);
        foreach (var (frame, ms, times, jit, methods, from, to) in slowest)
        {
            var parts = string.Join(", ", phases.Select((p, k) => string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()} {times[k]:F1}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  slow plain frame #{frame}: {ms:F1} ms ({parts}; compiling {methods} methods {jit:F1} ms)"));
            foreach (var (compileMs, name) in jitEvents?.Between(from, to).Take(25) ?? [])
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {compileMs,6:F1} ms  {name}"));
            }
        }
        return 0;
    }

    private static string Cell(List<double> times)
    {
        var (median, p90) = PlaygroundWindow.Spread(times);
        return string.Create(CultureInfo.InvariantCulture, $"{median:F2} ({p90:F2})");
    }

    /// <summary>Every particle system stops emitting and drops what it has: the frame without tyre smoke.</summary>
    private static void StopSmoke(Engine.Core.World world)
    {
        foreach (var system in world.FindAll<Engine.Particles.ParticleSystem>(includeInactive: false))
        {
            system.enabled = false;
        }
    }
}
