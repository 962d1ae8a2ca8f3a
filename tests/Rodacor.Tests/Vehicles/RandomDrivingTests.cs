using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Vehicles;

/// <summary>
/// Ten simulated minutes of the shipped test car driving circles on a flat ground with controls
/// that change at random about every second: throttle, brake, hand brake and steering, through
/// the controller front the driving screen calls.
/// </summary>
public class RandomDrivingTests
{
    private const float Minutes = 10f;
    private const float GroundHalf = 2000f;
    // Five physics steps a frame: the drivetrain and wheels run every step, the driver every frame.
    private const float FrameTime = 0.05f;

    [Fact]
    public void TenMinutesOfRandomDrivingStayFiniteAndSaneAndRepeatExactly()
    {
        var first = Drive(seed: 7, Minutes);
        var again = Drive(seed: 7, Minutes);
        // Another seed gives another end state: the hash sees the state. A minute shows that.
        var other = Drive(seed: 8, 1f);

        Assert.Null(first.fault);
        Assert.Null(other.fault);
        Assert.Equal(first.hash, again.hash);
        Assert.NotEqual(first.hash, other.hash);
        // It did drive: the controls moved it, through gears, at a fair speed.
        Assert.True(first.topSpeed > 40f, $"top speed {first.topSpeed} km/h");
        Assert.True(first.highestGear >= 2, $"highest gear {first.highestGear}");
    }

    private readonly record struct Outcome(string? fault, ulong hash, float topSpeed, int highestGear);

    private static Outcome Drive(int seed, float minutes)
    {
        using var host = new HeadlessHost(new LogSinks());
        var world = host.world;
        world.random = new RandomSource(seed);
        world.time.fixedDeltaTime = 0.01f;
        world.time.maximumDeltaTime = FrameTime;
        GameSetup.Prepare(world);
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2f * GroundHalf, 1f, 2f * GroundHalf);
        var template = world.GetModule<AssetDatabase>()!.LoadOrThrow<SceneObject>("Cars/Test/Car");
        var root = EngineObject.Instantiate(template, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        var car = root.GetComponent<CarBehavior>()!;
        var controls = new SceneObject("controls").AddComponent<CarController>();
        controls.carDriverBehavior = root.GetComponent<CarDriverBehavior>();

        var dice = new RandomSource(seed * 7919);
        var frames = (int)(minutes * 60f / FrameTime);
        var nextChange = 0f;
        var topSpeed = 0f;
        var highestGear = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            var t = frame * FrameTime;
            if (t >= nextChange)
            {
                nextChange = t + dice.Range(0.5f, 1.5f);
                // Mostly right-hand circles, now and then straight or the other way.
                var steer = dice.value;
                controls.Turning(steer < 0.7f ? 1 : steer < 0.85f ? 0 : -1);
                controls.Acceleration(dice.value < 0.7f);
                controls.NormalBrake(dice.value < 0.15f);
                controls.HandBrake(dice.value < 0.08f);
            }
            host.Run(1, FrameTime);
            var fault = Check(root, car);
            if (fault is not null)
            {
                return new Outcome($"{fault} at {t:0.00} s", 0, topSpeed, highestGear);
            }
            topSpeed = MathF.Max(topSpeed, car.absSpeed);
            highestGear = Math.Max(highestGear, car.gear);
        }
        return new Outcome(null, Hash(world, car), topSpeed, highestGear);
    }

    /// <summary>What is wrong with the car's state, or null: nothing non-finite, nothing flying off.</summary>
    private static string? Check(SceneObject root, CarBehavior car)
    {
        var body = car.rigidbody!;
        var p = root.transform.position;
        var q = root.transform.rotation;
        var v = body.velocity;
        var w = body.angularVelocity;
        if (!Finite(p) || !Finite(v) || !Finite(w) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || !float.IsFinite(car.motorRpm))
        {
            return $"non-finite state p={p} v={v} w={w} rpm={car.motorRpm}";
        }
        if (MathF.Abs(p.X) > GroundHalf || MathF.Abs(p.Z) > GroundHalf || p.Y < -1f || p.Y > 10f)
        {
            return $"left the ground at {p}";
        }
        // The test car tops out near 220 km/h; faster, or spinning like a top, is an explosion.
        if (v.Length() > 80f || w.Length() > 30f || car.motorRpm < 0f || car.motorRpm > 1.2f * car.maxMotorRpm)
        {
            return $"exploded: v={v.Length()} m/s, w={w.Length()} rad/s, rpm={car.motorRpm}";
        }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>FNV-1a over the bits of every body's pose and velocities and of the drivetrain's rpm and gear.</summary>
    private static ulong Hash(World world, CarBehavior car)
    {
        var hash = 14695981039346656037UL;
        void Add(float value)
        {
            hash ^= BitConverter.SingleToUInt32Bits(value);
            hash *= 1099511628211UL;
        }
        void AddVector(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        foreach (var body in world.FindAll<Rigidbody>())
        {
            AddVector(body.transform.position);
            var q = body.transform.rotation;
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
            AddVector(body.velocity);
            AddVector(body.angularVelocity);
        }
        Add(car.motorRpm);
        Add(car.clutchRpm);
        Add(car.gear);
        return hash;
    }
}
