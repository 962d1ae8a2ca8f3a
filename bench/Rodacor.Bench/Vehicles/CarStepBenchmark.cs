using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rodacor.Bench.Physics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Tools;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Vehicles;

/// <summary>
/// Parked cars with the engine idling and the hand brake on, kept awake so every step does the
/// whole work: the shipped test car, one or eight of them on a flat ground, or the stock car in
/// the playground (its 176 static colliders and the car's hulls). Four steps of the same world: a
/// raw Jitter2 copy of it (same shapes, masses, poses and raycast wheels, no layer of ours), our
/// physics world alone (no scripts), one physics step with the cars' physics-step scripts, and one
/// whole frame with its one physics step.
/// </summary>
[MemoryDiagnoser]
public class CarStepBenchmark
{
    private const float Step = 0.01f;

    private HeadlessHost m_host = null!;
    private PhysicsWorld m_physics = null!;
    private Script[] m_scripts = null!;
    private RawMirror m_raw = null!;

    /// <summary>
    /// <c>flat1</c>, <c>flat8</c>: one or eight test cars on a flat ground; <c>playground1</c>: the stock
    /// car in the playground; <c>playgroundCrashed</c>: the same car two seconds after hitting the
    /// Crash Wall at 80 km/h, dented, with its loose parts lying (or hanging) around it.
    /// </summary>
    [Params("flat1", "flat8", "playground1", "playgroundCrashed")]
    public string scene { get; set; } = "flat1";

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        var world = m_host.world;
        world.time.fixedDeltaTime = Step;
        GameSetup.Prepare(world);
        m_physics = PhysicsWorld.For(world);
        var roots = new List<SceneObject>();
        CrashTestScene? crash = null;
        if (scene.StartsWith("playground", StringComparison.Ordinal))
        {
            crash = CrashTestScene.Create(world, CrashTestScene.CarPath);
            roots.Add(crash.car);
        }
        else
        {
            var ground = new SceneObject("ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            var template = world.GetModule<AssetDatabase>()!.LoadOrThrow<SceneObject>("Cars/Test/Car");
            var cars = scene == "flat8" ? 8 : 1;
            for (var i = 0; i < cars; i++)
            {
                var position = new Vector3((i % 4 * 6f) - 9f, 0.6f, (i / 4 * 8f) - 4f);
                roots.Add(EngineObject.Instantiate(template, position, Quaternion.Identity));
            }
        }
        var scripts = new List<Script>();
        foreach (var root in roots)
        {
            root.GetComponent<CarDriverBehavior>()!.HandBrake(true);
            scripts.AddRange(root.GetComponents<Script>());
        }
        m_scripts = scripts.ToArray();
        if (scene == "playgroundCrashed")
        {
            // Into the wall; the hand brake holds it where the crash left it.
            m_host.Run(20, Step);
            roots[0].GetComponent<CarDriverBehavior>()!.HandBrake(false);
            crash!.Launch(80f);
            m_host.Run(200, Step);
            roots[0].GetComponent<CarDriverBehavior>()!.HandBrake(true);
        }
        // Settled on their suspensions before measuring, then kept from falling asleep.
        m_host.Run(scene == "playgroundCrashed" ? 100 : 300, Step);
        var awake = scene == "playgroundCrashed" ? world.FindAll<Rigidbody>().ToList() : roots.Select(r => r.GetComponent<Rigidbody>()!).ToList();
        foreach (var rb in awake)
        {
            if (rb.body is { } body)
            {
                body.DeactivationTime = TimeSpan.MaxValue;
                body.SetActivationState(true);
            }
        }
        m_host.Run(100, Step);
        m_raw = new RawMirror(world);
        var hulls = world.FindAll<MeshCollider>().Count(c => c.attachedRigidbody != null && c.sceneObject.activeInHierarchy);
        Console.WriteLine($"// {scene}: {m_raw.bodyCount} raw bodies, {m_physics.bodyCount} of ours, {m_raw.hinges} hinges, {hulls} hulls on bodies");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_raw.Dispose();
        m_host.Dispose();
    }

    /// <summary>Raw Jitter2 doing the same physics: the cars' wheels, then the step.</summary>
    [Benchmark(Baseline = true)]
    public void RawJitterStep() => m_raw.Step(Step);

    /// <summary>Our physics world alone, no scripts: forces, wheels, solver, pose write-back, callbacks.</summary>
    [Benchmark]
    public void PhysicsWorldStep()
    {
        m_physics.Simulate(Step);
        m_physics.AfterSimulate();
    }

    /// <summary>One physics step as the frame runs it: the cars' scripts (wheel set, drivetrain), then the physics world.</summary>
    [Benchmark]
    public void CarPhysicsStep()
    {
        var world = m_host.world;
        world.MakeCurrent();
        var time = world.time;
        time.BeginFrame(Step);
        while (time.TryBeginPhysicsStep())
        {
            try
            {
                var scripts = m_scripts;
                for (var i = 0; i < scripts.Length; i++)
                {
                    scripts[i].FixedUpdate();
                }
                m_physics.Simulate(Step);
                m_physics.AfterSimulate();
            }
            finally
            {
                time.EndPhysicsStep();
            }
        }
    }

    /// <summary>A whole frame with its one physics step: driver, steering, slides, skid marks and wheel graphics too.</summary>
    [Benchmark]
    public void CarFrame() => m_host.world.Step(Step);
}
