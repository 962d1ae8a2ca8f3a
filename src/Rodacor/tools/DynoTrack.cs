using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;
using Controls = Vehicles.Land.Car.CarController;

namespace Rodacor.Tools;

/// <summary>
/// A headless world holding nothing but a flat straight and one fresh copy of a car template, driven
/// through the same controller front the driving screen uses. Each dyno run gets its own track, so
/// no run inherits the tyres, engine or random draws of another.
/// </summary>
internal sealed class DynoTrack : IDisposable
{
    /// <summary>The physics step, s; every frame runs exactly one.</summary>
    public const float Step = 0.01f;

    /// <summary>Length of the straight, m: a car at 250 km/h for a minute stays on it.</summary>
    public const float Length = 6000f;

    private const float StartZ = -50f;

    private readonly HeadlessHost m_host;

    private DynoTrack(HeadlessHost host, BoxCollider ground, SceneObject root, CarBehavior car, CarDriverBehavior driver, Controls controls)
    {
        m_host = host;
        this.ground = ground;
        this.root = root;
        this.car = car;
        this.driver = driver;
        this.controls = controls;
        body = car.rigidbody!;
    }

    /// <summary>The straight's collider; its material is the surface the car drives on.</summary>
    public BoxCollider ground { get; }

    public SceneObject root { get; }

    public CarBehavior car { get; }

    public CarDriverBehavior driver { get; }

    /// <summary>The front the player's controls call; the runs press and release through it.</summary>
    public Controls controls { get; }

    public Rigidbody body { get; }

    /// <summary>Simulated seconds since the track was opened.</summary>
    public float time => m_host.world.time.time;

    /// <summary>Signed forward speed, km/h, as the car reports it.</summary>
    public float speedKmh => car.speed;

    /// <summary>
    /// Opens a track with a copy of <paramref name="templatePath"/> standing at its start, settled on
    /// its suspension for a second with the engine idling in neutral.
    /// </summary>
    /// <param name="templatePath">Asset path of the car template.</param>
    /// <param name="log">Where the world's log goes.</param>
    /// <param name="gradePercent">Slope of the straight in per cent, rising ahead of the car (negative: falling).</param>
    /// <exception cref="ContentException">The template cannot be loaded, or is not a drivable car.</exception>
    public static DynoTrack Open(string templatePath, LogSinks log, float gradePercent = 0f)
    {
        var host = new HeadlessHost(log);
        try
        {
            var track = Build(host, templatePath, gradePercent);
            track.Run(1f);
            return track;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static DynoTrack Build(HeadlessHost host, string templatePath, float gradePercent)
    {
        var world = host.world;
        // The idle jitter draws from the world's generator: the same seed gives the same figures.
        world.random = new Engine.Mathematics.RandomSource(1);
        world.time.fixedDeltaTime = Step;
        GameSetup.Prepare(world);
        PhysicsWorld.For(world);
        var template = world.GetModule<AssetDatabase>()!.LoadOrThrow<SceneObject>(templatePath);

        // A slope turns the whole track, car included, about the world's x axis through the origin.
        var tilt = Rotations.Euler(-MathF.Atan(gradePercent / 100f) * MathX.Rad2Deg, 0f, 0f);
        var ground = new SceneObject("ground");
        ground.transform.position = Vector3.Transform(new Vector3(0f, -0.5f, StartZ + (Length * 0.5f) - 50f), tilt);
        ground.transform.rotation = tilt;
        var surface = ground.AddComponent<BoxCollider>();
        surface.size = new Vector3(200f, 1f, Length);

        var root = EngineObject.Instantiate(template, Vector3.Transform(new Vector3(0f, RideHeight(template), StartZ), tilt), tilt);
        var car = root.GetComponent<CarBehavior>();
        var driver = root.GetComponent<CarDriverBehavior>();
        var missing = car == null ? "CarBehavior"
            : driver == null ? "CarDriverBehavior"
            : car.rigidbody == null ? "Rigidbody"
            : car.wheels == null ? "WheelsBehavior"
            : car.motor == null ? "a motor"
            : car.clutch == null ? "a clutch"
            : car.transmission == null ? "a transmission"
            : car.differential == null ? "a differential"
            : null;
        if (missing is not null)
        {
            throw new ContentException($"{templatePath}: not a drivable car, its root has no {missing}.");
        }
        var front = new SceneObject("controls").AddComponent<Controls>();
        front.carDriverBehavior = driver;
        return new DynoTrack(host, surface, root, car!, driver!, front);
    }

    /// <summary>Height at which the car's wheels just touch the ground: its lowest wheel mount plus travel and radius.</summary>
    private static float RideHeight(SceneObject template)
    {
        var height = 0.5f;
        foreach (var wheel in template.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            var mount = template.transform.InverseTransformPoint(wheel.transform.position).Y + wheel.center.Y;
            height = MathF.Max(height, wheel.suspensionDistance + wheel.radius - mount);
        }
        return height;
    }

    /// <summary>Called after every frame (the sound recorder renders that frame's sound).</summary>
    public Action? frameDone { get; set; }

    /// <summary>The world the car runs in.</summary>
    public Engine.Core.World world => m_host.world;

    /// <summary>One frame of exactly one physics step.</summary>
    public void Frame()
    {
        m_host.Run(1, Step);
        frameDone?.Invoke();
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Step);
        if (frameDone is null)
        {
            m_host.Run(frames, Step);
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    public void Dispose() => m_host.Dispose();
}
