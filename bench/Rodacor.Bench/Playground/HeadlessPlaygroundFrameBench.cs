using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Playground;

/// <summary>
/// One frame of the game in the playground on the headless renderer (which still places every
/// mesh and culls it against each camera), the car driving round in circles, with the car drawn
/// between physics steps and without. Without a window the frame's cost is the engine's and the
/// game's alone, so a few per cent show through the noise that presenting adds. On a busy machine
/// compare the minimum and median columns: other work only ever adds time.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class HeadlessPlaygroundFrameBench
{
    private HeadlessHost m_host = null!;

    /// <summary>Whether the car is drawn between physics steps (its template's setting) or where the last step left it.</summary>
    [Params(false, true)]
    public bool interpolation { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        BenchGame.LoadPlayground(m_host.world);
        m_host.Run(10);
        var car = m_host.world.FindWithTag("Player")!;
        car.GetComponent<Rigidbody>()!.interpolation = interpolation ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        var driver = car.GetComponent<CarDriverBehavior>()!;
        driver.Acceleration(true);
        driver.Turning(1);
        m_host.Run(300);
    }

    /// <summary>One frame of 1/60 s: physics steps (1, 2, 2 in turn), scripts, cameras, interface.</summary>
    [Benchmark]
    public void Frame() => m_host.world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
