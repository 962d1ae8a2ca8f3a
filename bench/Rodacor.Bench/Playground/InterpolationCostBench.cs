using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Playground;

/// <summary>
/// What drawing the playground's car between physics steps adds to a frame, measured apart from
/// the frame so that a busy machine's noise does not swamp it: after a step has moved the car,
/// the renderer reads every mesh's matrix and the next step reads every collider's; with
/// interpolation the physics module first writes the drawn pose and afterwards puts the true one
/// back, so both reads see freshly moved transforms.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class InterpolationCostBench
{
    private HeadlessHost m_host = null!;
    private Transform m_car = null!;
    private PhysicsWorld m_physics = null!;
    private MeshRenderer[] m_renderers = [];
    private Collider[] m_colliders = [];
    private Vector3 m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        BenchGame.LoadPlayground(m_host.world);
        m_host.Run(10);
        var car = m_host.world.FindWithTag("Player")!;
        var driver = car.GetComponent<CarDriverBehavior>()!;
        driver.Acceleration(true);
        driver.Turning(1);
        m_host.Run(61);
        m_car = car.transform;
        m_physics = m_host.physics;
        m_renderers = car.GetComponentsInChildren<MeshRenderer>();
        m_colliders = car.GetComponentsInChildren<Collider>();
    }

    /// <summary>A step's move of the car, the renderer's reads and the next step's reads.</summary>
    [Benchmark(Baseline = true)]
    public Vector3 Stepped()
    {
        Move();
        ReadMeshes();
        ReadColliders();
        return m_sink;
    }

    /// <summary>The same with the drawn pose written before the renderer's reads and the true one put back after.</summary>
    [Benchmark]
    public Vector3 Interpolated()
    {
        Move();
        m_physics.Render();
        ReadMeshes();
        m_physics.DrawInterface();
        ReadColliders();
        return m_sink;
    }

    // Rewrites the car's pose as a physics step does, which marks its whole tree moved.
    private void Move() => m_car.SetPositionAndRotation(m_car.position, m_car.rotation);

    private void ReadMeshes()
    {
        for (var i = 0; i < m_renderers.Length; i++)
        {
            m_sink += m_renderers[i].transform.localToWorldMatrix.Translation;
        }
    }

    private void ReadColliders()
    {
        for (var i = 0; i < m_colliders.Length; i++)
        {
            m_sink += m_colliders[i].transform.lossyScale;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
