using BenchmarkDotNet.Attributes;
using GameUI;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.UI;
using Vehicles.Land;

namespace Rodacor.Bench.UI;

/// <summary>
/// The speed bar reading a car whose speed, rpm and gear change every frame: the script's own
/// work, and a whole headless frame that also lays out and draws the bar, against the same frame
/// with the bar's state left alone. Both should allocate nothing once every speed has been shown.
/// </summary>
[MemoryDiagnoser]
public class SpeedBarBenchmark
{
    private HeadlessHost m_host = null!;
    private CarBarSpeedometer m_bar = null!;
    private BenchVehicle m_vehicle = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new UiModule(new RecordingUiPainter()));
        m_host.world.AddModule(new AssetDatabase(null, typeof(CarBarSpeedometer).Assembly));
        m_bar = EngineObject.Instantiate(Rodacor.Engine.Assets.Assets.LoadOrThrow<SceneObject>("UI/Speedometer")).GetComponent<CarBarSpeedometer>()!;
        m_vehicle = new SceneObject("car").AddComponent<BenchVehicle>();
        m_host.world.Step(1f / 60f);
        for (var i = 0; i < 600; i++)
        {
            Next();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>The script's frame work for a changed state: labels, bar length and colour.</summary>
    [Benchmark]
    public void Show() => Next();

    /// <summary>A whole frame (layout and drawing included) after the state changed.</summary>
    [Benchmark]
    public void FrameWithChangingState()
    {
        Next();
        m_host.world.Step(1f / 60f);
    }

    /// <summary>The same frame with nothing changed.</summary>
    [Benchmark(Baseline = true)]
    public void FrameAlone() => m_host.world.Step(1f / 60f);

    private void Next()
    {
        var f = m_frame++ % 600;
        m_vehicle.Set(f / 100, f * 0.5f + 0.3f, 800f + f * 10f, 7000);
        m_bar.Show(m_vehicle);
    }

    internal sealed class BenchVehicle : LandVehicleBehavior
    {
        private int m_max;

        public void Set(int gear, float speed, float rpm, int max)
        {
            m_gear = gear;
            absSpeed = speed;
            this.speed = speed;
            motorRpm = rpm;
            m_max = max;
        }

        public override int GetMaxMotorRpm() => m_max;

        public override int GetMinMotorRpm() => 800;
    }
}
