using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Vehicles;

/// <summary>
/// The shipped test car (body, hull, four wheels, wheel set, drivetrain, driver), one or eight of
/// them parked on a flat ground with the engine idling and the hand brake on, kept awake so every
/// step does the whole work: the raw physics world step (no scripts), one physics step with the
/// cars' physics-step scripts, and one whole frame with its one physics step. The drivetrain does
/// the same arithmetic standing or driving; parked cars keep the work the same over millions of steps.
/// </summary>
[MemoryDiagnoser]
public class CarStepBenchmark
{
    private const float Step = 0.01f;

    private HeadlessHost m_host = null!;
    private PhysicsWorld m_physics = null!;
    private Script[] m_scripts = null!;

    /// <summary>Cars in the world.</summary>
    [Params(1, 8)]
    public int cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new LogSinks());
        var world = m_host.world;
        world.time.fixedDeltaTime = Step;
        GameSetup.Prepare(world);
        m_physics = PhysicsWorld.For(world);
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var template = world.GetModule<AssetDatabase>()!.LoadOrThrow<SceneObject>("Cars/Test/Car");
        var scripts = new List<Script>();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < cars; i++)
        {
            var position = new Vector3((i % 4 * 6f) - 9f, 0.6f, (i / 4 * 8f) - 4f);
            var root = EngineObject.Instantiate(template, position, Quaternion.Identity);
            root.GetComponent<CarDriverBehavior>()!.HandBrake(true);
            scripts.AddRange(root.GetComponents<Script>());
            bodies.Add(root.GetComponent<Rigidbody>()!);
        }
        m_scripts = scripts.ToArray();
        // Settled on their suspensions before measuring, then kept from falling asleep.
        m_host.Run(300, Step);
        foreach (var body in bodies)
        {
            body.body!.DeactivationTime = TimeSpan.MaxValue;
        }
        m_host.Run(100, Step);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>The physics world alone: forces, wheels, solver, pose write-back, callbacks.</summary>
    [Benchmark(Baseline = true)]
    public void RawPhysicsStep()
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
