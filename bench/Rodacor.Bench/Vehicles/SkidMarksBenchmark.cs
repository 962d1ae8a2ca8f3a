using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Vehicles.Land;

namespace Rodacor.Bench.Vehicles;

/// <summary>
/// A driving frame's skid marks: four wheels sliding round circles at 12 m/s, so every frame lays
/// new edges and the oldest batches age out, with the marks drawn through the headless renderer.
/// Set-up runs until the marks reach their cap; from then on a frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkidMarksBenchmark
{
    private const float Frame = 1f / 60f;

    private HeadlessHost m_host = null!;
    private SlidingWheels m_wheels = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 30f, -30f);
        camera.transform.LookAt(Vector3.Zero);
        m_wheels = new SceneObject("car").AddComponent<SlidingWheels>();
        var settings = new WheelsBehavior.WheelSettings[4];
        for (var i = 0; i < settings.Length; i++)
        {
            settings[i] = new WheelsBehavior.WheelSettings();
        }
        m_wheels.SetWheels(settings);
        m_wheels.skidMarksMaterial = new Material();
        // Past the marks' cap and lifetime, so that growth is over.
        m_host.Run(1200, Frame);
        if (m_wheels.skidMarksMesh is not { vertexCount: > 100 })
        {
            throw new InvalidOperationException("No skid marks were laid; the benchmark would time an idle wheel set.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>One whole frame: sampling, laying and ageing the marks, rebuilding and drawing their mesh.</summary>
    [Benchmark]
    public void SlidingFrame() => m_host.world.Step(Frame);

    /// <summary>Wheels that slide round circles of growing radius, one per wheel, on flat ground.</summary>
    internal sealed class SlidingWheels : WheelsBehavior
    {
        internal override bool SampleWheel(int wheel, out WheelSample sample)
        {
            var radius = 4f + wheel;
            var angle = Time.time * 12f / radius;
            var ground = new Vector3(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle));
            sample = new WheelSample(true, -1f, 0.5f, ground, Vector3.UnitY, ground + new Vector3(0f, 0.3f, 0f), Quaternion.Identity, 0f);
            return true;
        }
    }
}
