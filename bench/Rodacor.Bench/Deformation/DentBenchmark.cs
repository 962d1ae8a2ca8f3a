using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deformation;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// One dent on a car: a 1,014-vertex hull (a 12-division box) with a 50,784-vertex visible body
/// bound to it. <see cref="Dent"/> is the whole of it — hull vertices moved, the convex hull
/// rebuilt, and the body updated through the deformed event; the others time its parts alone.
/// Dents alternate in direction so that the hull does not settle at its limit.
/// </summary>
[MemoryDiagnoser]
public class DentBenchmark
{
    private BenchCar m_car = null!;
    private ColliderDeform.CollisionShape[] m_shapes = null!;
    private float m_sign = 1f;

    [GlobalSetup]
    public void Setup()
    {
        m_car = new BenchCar(hullDivisions: 12, bodyDivisions: 91);
        // A hit on the left front corner, 0.6 m around, as a 50 km/h crash into a post gives.
        m_shapes = [new ColliderDeform.SphereShape(new Vector3(-1f, 0f, 1.6f), 0.6f)];
        m_car.host.Run(2);
        // The first dent makes the body's private mesh copy; later dents reuse it.
        Dent();
        m_car.host.Run(3, 0.02f);
        // Measure only a dent that reaches the body: it must be visible and past its copy pause.
        var before = m_car.body.meshFilter!.mesh!.version;
        Dent();
        if (m_car.body.meshFilter.mesh.version == before)
        {
            throw new InvalidOperationException("The body did not follow the dent; the benchmark would time the hull alone.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_car.Dispose();

    /// <summary>Hull deformation, hull rebuild, and the body following.</summary>
    [Benchmark(Baseline = true)]
    public void Dent()
    {
        m_sign = -m_sign;
        m_car.deform.DeformCollider(new Vector3(0.05f * m_sign, 0f, 0f), m_shapes);
    }

    /// <summary>The convex rebuild of the collision hull alone.</summary>
    [Benchmark]
    public void HullRebuild() => m_car.collider.convex = true;

    /// <summary>The body's update alone: offsets through the binding into its mesh.</summary>
    [Benchmark]
    public void BodyUpdate() => m_car.body.ApplyDents();
}
