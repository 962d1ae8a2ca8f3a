using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deformation;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// A frame of a world holding the dentable car (the 1,014-vertex hull, the 50,784-vertex bound
/// body, resting on the ground under physics, seen by a camera) in which nothing is dented:
/// the deformation scripts only check their counters, and nothing may be allocated.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    private BenchCar m_car = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_car = new BenchCar(hullDivisions: 12, bodyDivisions: 91, onGround: true);
        // Let the car settle and the first private mesh copy happen before measuring.
        m_car.deform.DeformCollider(new Vector3(0.05f, 0f, 0f), [new ColliderDeform.SphereShape(new Vector3(-1f, 0f, 1.6f), 0.6f)]);
        m_car.host.Run(120, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_car.Dispose();

    /// <summary>One whole frame with its physics step.</summary>
    [Benchmark]
    public void Frame() => m_car.host.world.Step(1f / 60f);
}
