using System.Diagnostics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Hosting;

/// <summary>
/// Runs a world with a manual clock and no devices: tests and <c>rodacor --headless</c> load a
/// scene, step frames of a given length, script input and read state. The same scene with the
/// same inputs gives the same state every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Makes a host with a fresh world, a headless screen and the given log sinks.</summary>
    public HeadlessHost(LogSinks? log = null)
    {
        world = new World(log);
        screen = world.AddModule(new HeadlessScreen());
        shareSheet = world.AddModule(new HeadlessShareSheet());
        // Made with the world rather than on first use, so that its hooks have their place from the
        // first frame whatever is added later.
        physics = world.AddModule(new PhysicsWorld());
        settings = world.AddModule(new MemorySettingsStore());
    }

    /// <summary>The world being run.</summary>
    public World world { get; }

    /// <summary>The manual clock, advanced by each frame's length.</summary>
    public ManualClock clock { get; } = new();

    /// <summary>The screen twin.</summary>
    public HeadlessScreen screen { get; }

    /// <summary>The share sheet twin: it records what was shared.</summary>
    public HeadlessShareSheet shareSheet { get; }

    /// <summary>The physics device, made with the world.</summary>
    public PhysicsWorld physics { get; }

    /// <summary>The settings store twin, in memory.</summary>
    public MemorySettingsStore settings { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds.</summary>
    /// <returns>Wall-clock time spent.</returns>
    public TimeSpan Run(int frames, float frameTime = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(frameTime);
            world.time.realtimeSinceStartup = clock.now;
            world.Step(frameTime);
        }
        return watch.Elapsed;
    }

    /// <inheritdoc/>
    public void Dispose() => world.Dispose();
}
