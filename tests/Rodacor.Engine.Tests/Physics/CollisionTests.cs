/*
 * Drops, slides, throws and stacks bodies and checks which collisions the physics step reports and
 * whether bodies are held or let through. Recorder gathers begin events together with the velocity
 * before each step, from which it works out the momentum a contact took, independently of the
 * impulse the engine reports. Mayhem changes the world from inside a callback instead, and its
 * test checks the state left behind. The remaining tests judge by where bodies end up, so their
 * step counts must be long enough for them to fall, slide or land.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class CollisionTests
{
    private sealed class Recorder : Script
    {
        public readonly List<Collision> collisions = new();
        public readonly List<Vector3> velocities = new();
        public Vector3 velocityAtBegin;
        public int stepAtBegin;

        /// <summary>
        /// The fallback to zero serves the ground, which has a recorder but no rigidbody.
        /// </summary>
        protected internal override void FixedUpdate() => velocities.Add(GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero);

        protected internal override void OnCollisionBegin(Collision collision)
        {
            // Only the first begin fixes the reference values, so later contacts cannot shift the
            // momentum sum. This step's velocity is already in the list, which makes Count - 1 the
            // index of the current step.
            if (collisions.Count == 0)
            {
                velocityAtBegin = GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
                stepAtBegin = velocities.Count - 1;
            }
            collisions.Add(collision);
        }

        /// <summary>The contact's share of the momentum change from the first step that left free fall up to the begin callback.</summary>
        public Vector3 ContactMomentum(float mass, Vector3 gravity, float dt)
        {
            velocities.Add(velocityAtBegin);
            var first = stepAtBegin;
            // Walks back while the change over a step equals gravity · dt, and stops at a step
            // whose change differs, or at 0. Reaching 0 does not spoil the result: free-fall steps
            // contribute nothing once gravity's share is subtracted.
            while (first > 0 && Vector3.Distance(velocities[first] - velocities[first - 1], gravity * dt) < 1e-4f)
            {
                first--;
            }
            // velocities[i] is the velocity before step i; the steps first-1 … stepAtBegin touched.
            var start = Math.Max(0, first - 1);
            // Both ends count: with start 49 and the begin in step 50, gravity acted over 2 steps.
            var steps = stepAtBegin - start + 1;
            // Total momentum change less gravity's part leaves what the contact supplied.
            return (mass * (velocityAtBegin - velocities[start])) - (mass * gravity * dt * steps);
        }
    }

    [Fact]
    public void A_dropped_box_reports_its_impulse_once_with_contacts_on_the_touching_faces()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundRecorder = ground.sceneObject.AddComponent<Recorder>();
        var box = PhysicsScene.Box("box", new Vector3(0.3f, 1.5f, -0.2f), Vector3.One, mass: 2f);
        var recorder = box.sceneObject.AddComponent<Recorder>();

        scene.Step(200);

        var c = Assert.Single(recorder.collisions);
        Assert.Same(ground, c.collider);
        Assert.Same(ground.sceneObject, c.sceneObject);
        Assert.Null(c.rigidbody);
        // The contact's share of the momentum change in the impact step (gravity's share removed).
        var expected = recorder.ContactMomentum(box.mass, scene.physics.gravity, 0.01f);
        // A fall of 1 m ends at about √(2 · 9.81 · 1) = 4.4 m/s, which for 2 kg is roughly 8.9
        // kg·m/s. The lower bound keeps the relative comparison below from passing on a tiny
        // impact.
        Assert.True(expected.Y > 5f, $"impact momentum {expected}");
        Assert.True(Vector3.Distance(c.impulse, expected) <= 0.02f * expected.Length(), $"impulse {c.impulse} against {expected}");
        Assert.True(c.relativeVelocity.Y < -4f);
        Assert.NotEmpty(c.contacts);
        foreach (var contact in c.contacts)
        {
            Assert.InRange(contact.point.Y, -0.02f, 0.02f);
            // The box is 1 m wide around x = 0.3 and z = -0.2, so its bottom face spans -0.2 to
            // 0.8 and -0.7 to 0.3; the ranges add 0.01 m of slack.
            Assert.InRange(contact.point.X, -0.21f, 0.81f);
            Assert.InRange(contact.point.Z, -0.71f, 0.31f);
            Assert.True(contact.normal.Y > 0.99f, $"normal {contact.normal} points into the box");
            Assert.Same(ground, contact.otherCollider);
        }

        // The ground hears of the same contact from its own side: the box is now the other party
        // and the impulse is exactly negated.
        var other = Assert.Single(groundRecorder.collisions);
        Assert.Same(box.GetComponent<BoxCollider>(), other.collider);
        Assert.Same(box, other.rigidbody);
        Assert.Equal(-c.impulse, other.impulse);
    }

    [Fact]
    public void A_box_sliding_over_many_triangles_begins_once()
    {
        using var scene = new PhysicsScene();
        var groundObject = new SceneObject("terrain");
        var mesh = groundObject.AddComponent<MeshCollider>();
        mesh.sharedMesh = PhysicsScene.Grid(40, 0.5f);
        var box = PhysicsScene.Box("box", new Vector3(-8f, 0.6f, 0.1f), new Vector3(1f, 1f, 1f));
        var recorder = box.sceneObject.AddComponent<Recorder>();
        // The box settles before it is pushed. Its landing is the one begin expected at the end,
        // so the slide itself must add none.
        scene.Step(20);
        box.velocity = new Vector3(8f, 0f, 0f);

        scene.Step(150);

        // Friction 1 stops it after v²/2g ≈ 3.3 m, over a dozen triangles.
        Assert.True(box.transform.position.X > -5.5f, $"slid to {box.transform.position.X}");
        Assert.Single(recorder.collisions);
        Assert.Same(mesh, recorder.collisions[0].collider);
    }

    [Fact]
    public void A_new_contact_after_separation_begins_again()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector3(0f, 1f, 0f), Vector3.One);
        var recorder = box.sceneObject.AddComponent<Recorder>();
        scene.Step(100);
        // Thrown up at 6 m/s the box is in the air for about 2 · 6 / 9.81 = 1.2 s, or some 122
        // steps, so 200 steps leave time for the second landing.
        box.velocity = new Vector3(0f, 6f, 0f);
        scene.Step(200);

        Assert.Equal(2, recorder.collisions.Count);
    }

    /// <summary>
    /// Adds, resizes, deactivates and destroys from within the begin callback, while the engine is
    /// still handing out collision events. The hit count gives each spawned box a name of its own.
    /// </summary>
    private sealed class Mayhem : Script
    {
        public int hits;

        protected internal override void OnCollisionBegin(Collision collision)
        {
            hits++;
            // Add a body, rebuild a collider, switch one object off and destroy another, all inside the callback.
            var spawned = PhysicsScene.Box("spawned" + hits, transform.position + new Vector3(0f, 3f, 0f), Vector3.One);
            spawned.velocity = new Vector3(0f, -1f, 0f);
            GetComponent<BoxCollider>()!.size = new Vector3(1.1f, 1f, 1.1f);
            // Only the falling box triggers the destruction. The earlier landing on the ground
            // spawns and resizes but leaves this object alive to be hit.
            if (collision.sceneObject.name == "falling")
            {
                collision.sceneObject.SetActive(false);
                Destroy(sceneObject);
            }
        }
    }

    [Fact]
    public void Handlers_that_add_bodies_and_destroy_objects_leave_the_world_sound()
    {
        var log = new CapturingLogSink();
        using var host = new Rodacor.Engine.Hosting.HeadlessHost(new LogSinks(log));
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector3(0f, 1f, 0f), Vector3.One);
        box.sceneObject.AddComponent<Mayhem>();
        var falling = PhysicsScene.Box("falling", new Vector3(0f, 4f, 0f), Vector3.One);

        host.Run(400, 0.01f);

        // The host logs to this sink, so an empty list means that the run reported nothing while
        // the callbacks changed the world.
        Assert.Empty(log.lines);
        Assert.True(box.sceneObject == null, "the box destroyed itself");
        Assert.False(falling.sceneObject.activeSelf);
        var spawned = host.world.FindAll<Rigidbody>();
        Assert.NotEmpty(spawned);
        foreach (var rb in spawned)
        {
            // Nothing fell through the ground or flew off.
            Assert.InRange(rb.transform.position.Y, 0.3f, 30f);
        }
    }

    [Fact]
    public void A_fast_body_does_not_tunnel_through_a_thin_wall()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 4f, 4f);
        var bullet = new SceneObject("bullet");
        bullet.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = bullet.AddComponent<Rigidbody>();
        // At 60 m/s the ball covers 0.6 m per step, more than the wall's 0.2 m plus its own 0.2 m
        // diameter, so testing positions only at step ends could miss the wall. Unhindered, 30
        // steps would carry it to x = 18.
        rb.velocity = new Vector3(60f, 0f, 0f);

        scene.Step(30);

        Assert.True(bullet.transform.position.X < 5f, $"at {bullet.transform.position.X}");
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_the_ground_still_holds()
    {
        using var scene = new PhysicsScene();
        scene.physics.IgnoreLayerCollision(8, 10);
        PhysicsScene.Ground();
        var car = PhysicsScene.Box("car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f, layer: 8);
        var part = PhysicsScene.Box("door", new Vector3(0f, 3f, 0f), new Vector3(1f, 0.1f, 1f), layer: 10);
        var crate = PhysicsScene.Box("crate", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // Moved off the door's column, so the two fall side by side and the crate meets the car's
        // roof alone.
        crate.transform.position = new Vector3(0.5f, 3f, 1f);

        scene.Step(300);

        Assert.True(scene.physics.GetIgnoreLayerCollision(8, 10));
        Assert.False(scene.physics.GetIgnoreLayerCollision(0, 10));
        // The car's roof is at y = 1. The door passes through it and rests on the ground at half
        // its thickness, 0.05, while the crate stays on the roof at 1 + 0.25 = 1.25.
        PhysicsScene.AssertResting(0.05f, part.transform.position.Y);
        PhysicsScene.AssertResting(1.25f, crate.transform.position.Y);
        PhysicsScene.AssertResting(0.5f, car.transform.position.Y);

        // Switched on at run time, the next part lands on the car's roof.
        scene.physics.IgnoreLayerCollision(8, 10, false);
        var second = PhysicsScene.Box("hood", new Vector3(-0.3f, 3f, -1f), new Vector3(1f, 0.1f, 1f), layer: 10);
        scene.Step(200);
        Assert.InRange(second.transform.position.Y, 0.95f, 1.15f);
    }
}
