using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Xunit.Abstractions;

namespace Rodacor.Engine.Tests.Physics;

/// <summary>
/// The impulse of a begin event is the impact's: whatever the speed, the record carries the momentum
/// the contact took out of the body, however the solver spread it over speculative and real contacts.
/// </summary>
public class ImpactImpulseTests(ITestOutputHelper output)
{
    public enum Kind
    {
        Box,
        Hull,
        CarLikeCompound,
    }

    private sealed class Recorder : Script
    {
        public readonly List<Collision> begins = new();

        protected internal override void OnCollisionBegin(Collision collision) => begins.Add(collision);
    }

    private const float WallZ = 30f;

    /// <summary>Builds the body with its nose 2 m before the wall, moving at <paramref name="speed"/> along +z.</summary>
    private static Rigidbody Body(Kind kind, float speed)
    {
        var go = new SceneObject(kind.ToString());
        float nose;
        switch (kind)
        {
            case Kind.Box:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
                nose = 0.5f;
                break;
            case Kind.Hull:
                // A wedge-nosed hull: the face that meets the wall is small, as on a car's nose.
                go.AddComponent<MeshCollider>().sharedMesh = new Mesh
                {
                    vertices =
                    [
                        new(-0.8f, -0.4f, -1.5f), new(0.8f, -0.4f, -1.5f), new(-0.8f, 0.4f, -1.5f), new(0.8f, 0.4f, -1.5f),
                        new(-0.6f, -0.3f, 1.5f), new(0.6f, -0.3f, 1.5f), new(-0.5f, 0.1f, 1.5f), new(0.5f, 0.1f, 1.5f),
                        new(0f, 0.45f, 0f),
                    ],
                };
                go.GetComponent<MeshCollider>()!.convex = true;
                nose = 1.5f;
                break;
            default:
                // A car: a hull for the body, a bumper flush with its nose, a cabin box set back.
                go.layer = 8; // a layer of its own, as a car has
                var hull = new SceneObject("hull") { layer = go.layer };
                hull.transform.SetParent(go.transform, false);
                hull.AddComponent<MeshCollider>().sharedMesh = new Mesh
                {
                    vertices =
                    [
                        new(-0.85f, 0.2f, -1.9f), new(0.85f, 0.2f, -1.9f), new(-0.85f, 0.8f, -1.9f), new(0.85f, 0.8f, -1.9f),
                        new(-0.8f, 0.25f, 1.9f), new(0.8f, 0.25f, 1.9f), new(-0.75f, 0.7f, 1.8f), new(0.75f, 0.7f, 1.8f),
                    ],
                };
                hull.GetComponent<MeshCollider>()!.convex = true;
                var bumper = new SceneObject("bumper") { layer = go.layer };
                bumper.transform.SetParent(go.transform, false);
                bumper.transform.localPosition = new Vector3(0f, 0.4f, 1.85f);
                bumper.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.25f, 0.1f);
                var cabin = new SceneObject("cabin") { layer = go.layer };
                cabin.transform.SetParent(go.transform, false);
                cabin.transform.localPosition = new Vector3(0f, 1.1f, -0.4f);
                cabin.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.6f, 2f);
                nose = 1.9f;
                break;
        }
        go.transform.position = new Vector3(0f, 1f, WallZ - 2f - nose);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = kind == Kind.CarLikeCompound ? 1200f : 50f;
        rb.velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    public static TheoryData<Kind, float> Impacts()
    {
        var data = new TheoryData<Kind, float>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var speed in new[] { 1f, 3f, 7f, 12f, 20f, 28f, 35f, 44f, 55f, 70f, 90f, 111f, 120f })
            {
                data.Add(kind, speed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_body_into_a_wall_reports_one_begin_with_the_impacts_momentum(Kind kind, float speed)
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0f, 1f, WallZ + 0.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 6f, 1f);
        var body = Body(kind, speed);
        var recorder = body.sceneObject.AddComponent<Recorder>();

        var frames = 0;
        while (recorder.begins.Count == 0 && frames++ < 400)
        {
            scene.Step();
        }
        var before = speed;
        // Long enough for the impact to be over; a body set spinning may touch again much later.
        scene.Step(20);
        var after = body.velocity.Z;

        var begin = Assert.Single(recorder.begins);
        var expected = body.mass * (before - after);
        output.WriteLine($"{kind} at {speed} m/s: impulse {begin.impulse} against m·Δv {expected} (v after {after}, v at begin {body.velocity.Z})");
        Assert.InRange(-begin.impulse.Z, 0.85f * expected, 1.15f * expected);
        if (kind == Kind.CarLikeCompound)
        {
            // The bumper and the hull met the wall together: one begin carries the contacts of both.
            Assert.Equal(["bumper", "hull"], begin.contacts.Select(c => c.thisCollider.name).Distinct().Order());
        }
        // The approach speed is the one before the first push, not what was left after it.
        Assert.InRange(begin.relativeVelocity.Z, 0.98f * speed, 1.001f * speed);
        Assert.True(MathF.Abs(begin.impulse.X) + MathF.Abs(begin.impulse.Y) < 0.25f * expected, $"impulse {begin.impulse} points into the body");
    }
}
