using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The game in its 1280 × 720 window from its start scene, with the accelerator held (the car
/// drives off towards the Crash Wall), drawing through a device wrapper the caller chooses (or
/// none), with the crash code compiled ahead on a background thread as the game does unless
/// <c>warmUp</c> is false.
/// </summary>
internal static class PlaygroundWindow
{
    public static DesktopHost Open(Func<IRenderDevice, IRenderDevice>? wrap, bool shadows, bool warmUp = true)
    {
        var host = new DesktopHost(new DesktopHostOptions { vsync = false, wrapRenderDevice = wrap });
        if (warmUp)
        {
            global::Deformation.CrashWarmUp.Start();
        }
        Playground.BenchGame.LoadPlayground(host.world, shadows, autodrive: true);
        return host;
    }

    /// <summary>The median and the 90th percentile of a list of times (sorted in place).</summary>
    public static (double median, double p90) Spread(List<double> times)
    {
        times.Sort();
        return times.Count == 0 ? (0, 0) : (times[times.Count / 2], times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.9) - 1)]);
    }
}
