using BenchmarkDotNet.Attributes;
using Deformation;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// Baking one binding: a 50,784-vertex body against a 2,028-triangle hull (a 13-division box),
/// what a modder waits for per body panel in <c>rodacor bake-weights</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VertexWeightsBenchmark
{
    private BenchCar m_car = null!;

    [GlobalSetup]
    public void Setup() => m_car = new BenchCar(hullDivisions: 13, bodyDivisions: 91, bind: false);

    [GlobalCleanup]
    public void Cleanup() => m_car.Dispose();

    /// <summary>The whole binding computation.</summary>
    [Benchmark]
    public VertexWeights? GetVertexWeights()
    {
        m_car.body.vertexWeights = null;
        return ComponentDeform.GetVertexWeights(m_car.deform, m_car.body);
    }
}
