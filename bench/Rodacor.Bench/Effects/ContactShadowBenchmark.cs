/*
 * Times the placing of a contact shadow for two cars that share one physics world, one above the
 * ground and one far beyond its edge. Setup builds the scene and runs two frames; the benchmarks
 * then call Place directly, so the rest of a frame is not in the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Effects;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;

namespace Rodacor.Bench.Effects;

/// <summary>
/// One car's contact shadow laid once (its per-frame work: the ray down and the patch rewritten in
/// place), over a flat ground with a few hundred boxes about, and with nothing below.
/// </summary>
[MemoryDiagnoser]
public class ContactShadowBenchmark
{
    private HeadlessHost m_host = null!;
    private ContactShadow m_overGround = null!;
    private ContactShadow m_overNothing = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        m_host.world.AddModule(new PhysicsWorld());
        m_host.world.AddModule(new Rodacor.Engine.Assets.AssetDatabase(null, typeof(ContactShadow).Assembly));
        var ground = new SceneObject("ground");
        // Half the 1 m thickness down, which puts the top of the ground at y = 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        for (var i = 0; i < 300; i++)
        {
            var box = new SceneObject("box");
            // Twenty boxes a row, 6 m apart, in 15 rows: x runs from -60 to 54 and z from -45 to
            // 39. Box 47 stands at x = -18, z = -33.
            box.transform.position = new Vector3((i % 20 * 6f) - 60f, 0.5f, (i / 20 * 6f) - 45f);
            box.AddComponent<BoxCollider>().size = Vector3.One;
        }
        // Between the boxes: the nearest, at x = 0, z = 3, ends at x = 0.5, and the car's side
        // starts at 0.65.
        m_overGround = Car(new Vector3(1.5f, 0.2f, 1.5f));
        // The ground ends at x = 100, so nothing lies under this car.
        m_overNothing = Car(new Vector3(500f, 0.2f, 0f));
        m_host.Run(2);
    }

    private static ContactShadow Car(Vector3 position)
    {
        var car = new SceneObject("car") { layer = GameUtils.GameLayers.car };
        car.transform.position = position;
        car.AddComponent<BoxCollider>().size = new Vector3(1.7f, 1.2f, 3.9f);
        return car.AddComponent<ContactShadow>();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public bool OverGround() => m_overGround.Place();

    [Benchmark]
    public bool OverNothing() => m_overNothing.Place();
}
