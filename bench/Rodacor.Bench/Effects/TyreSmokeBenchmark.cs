using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Effects;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Particles;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Effects;

/// <summary>
/// A car's four tyre-smoke emitters (the stock template) emitting flat out while they move, at
/// their particle limit: one frame's simulation of all four, and one frame's billboards for one
/// camera (building the four sorted camera-facing meshes the renderer draws). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TyreSmokeBenchmark
{
    private HeadlessHost m_host = null!;
    private Camera m_camera = null!;
    private readonly ParticleSystem[] m_systems = new ParticleSystem[4];
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var database = m_host.world.AddModule(new Rodacor.Engine.Assets.AssetDatabase(null, typeof(ParticleController).Assembly));
        var template = database.LoadOrThrow<SceneObject>("Effects/TyreSmoke");
        m_camera = new SceneObject("camera").AddComponent<Camera>();
        m_camera.transform.position = new Vector3(0f, 2f, -8f);
        for (var i = 0; i < 4; i++)
        {
            var smoke = EngineObject.Instantiate(template, new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f), Quaternion.Identity);
            var controller = smoke.GetComponent<ParticleController>()!;
            controller.PlayEmission();
            m_systems[i] = controller.particles[0];
            m_systems[i].rateOverTime = 400f;
        }
        // Up to the limit, and the meshes grown to it.
        for (var f = 0; f < 240; f++)
        {
            SimulateFrame();
            DrawFrame();
        }
    }

    /// <summary>Advances the four emitters by one frame of 1/60 s, each moved 0.25 m along as on a sliding car.</summary>
    [Benchmark]
    public int SimulateFrame()
    {
        m_frame++;
        var alive = 0;
        for (var i = 0; i < m_systems.Length; i++)
        {
            var s = m_systems[i];
            s.transform.position = new Vector3(s.transform.position.X, 0f, (m_frame % 240) * 0.25f);
            s.Simulate(1f / 60f);
            alive += s.particleCount;
        }
        return alive;
    }

    /// <summary>Builds the four emitters' billboards for one camera, sorted back to front.</summary>
    [Benchmark]
    public int DrawFrame()
    {
        var vertices = 0;
        for (var i = 0; i < m_systems.Length; i++)
        {
            vertices += m_systems[i].BuildBillboards(m_camera, 0)?.vertexCount ?? 0;
        }
        return vertices;
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
