using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Playground;

/// <summary>
/// One frame of the game in the playground at 1280 × 720, the car driving round in circles:
/// the whole frame, and the same frame with the cameras switched off (simulation, scripts,
/// interface and present), so that the difference is the 3D rendering; each with the car drawn
/// between physics steps and without, so that the cost of the interpolation shows; and with the
/// sun's shadows and without. Run under xvfb-run:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rodacor.Bench -- --filter '*PlaygroundFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class PlaygroundFrameBench
{
    private DesktopHost m_host = null!;
    private Camera[] m_cameras = [];

    /// <summary>Whether the cameras draw the 3D scene.</summary>
    [Params(true, false)]
    public bool cameras { get; set; } = true;

    /// <summary>Whether the car is drawn between physics steps (its template's setting) or where the last step left it.</summary>
    [Params(true, false)]
    public bool interpolation { get; set; } = true;

    /// <summary>Whether the sun casts shadows (the shadow map drawn before the screen camera).</summary>
    [Params(true, false)]
    public bool shadows { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new DesktopHost(new DesktopHostOptions { vsync = false });
        BenchGame.LoadPlayground(m_host.world, shadows);
        m_host.RunFrames(10);
        var car = m_host.world.FindWithTag("Player")!;
        car.GetComponent<Rigidbody>()!.interpolation = interpolation ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        var driver = car.GetComponent<CarDriverBehavior>()!;
        driver.Acceleration(true);
        driver.Turning(1);
        m_host.RunFrames(300);
        m_cameras = m_host.world.FindAll<Camera>();
        foreach (var camera in m_cameras)
        {
            camera.enabled = cameras;
        }
        // What one frame asks of GL, printed with the benchmark's set-up.
        if (m_host.world.GetModule<RenderModule>()!.device is DesktopRenderDevice device)
        {
            var before = device.counters;
            m_host.world.Step(1f / 60f);
            Console.WriteLine($"// One frame: {device.counters - before}");
        }
    }

    /// <summary>One frame of 1/60 s: input, physics steps, scripts, cameras, interface, present.</summary>
    [Benchmark]
    public void Frame() => m_host.world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
