/*
 * Pins down how a Rigidbody moves and how it shares its pose with the transform: gravity, drag,
 * centre of mass, forces, sleep, teleports, parents and kinematic pushing. Tests build a scene,
 * set the state, run PhysicsScene.Step and compare with values worked out by hand, counting 100
 * steps as one second. Gravity is switched off where it would disturb the sum. Vector3Comparer at
 * the end supplies the tolerance for whole vectors and is used by the query tests too.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_at_the_right_rate()
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Box("box", new Vector3(0f, 100f, 0f), Vector3.One);
        // Any drag would keep the speed below the exact 9.81.
        rb.drag = 0f;

        scene.Step(100);

        // One second of free fall: v = g·t, and the drop ½·g·t² within the integrator's one-step error.
        Assert.Equal(-9.81f, rb.velocity.Y, 2);
        // The exact drop is 4.905. Updating velocity before position gives 9.81 · 0.0001 · 5050 =
        // 4.954 over 100 steps, and the other order gives 4.856; the range admits both.
        Assert.InRange(100f - rb.transform.position.Y, 4.85f, 5.0f);
        Assert.Equal(0f, rb.transform.position.X);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Drag_is_per_second(float drag)
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box("box", Vector3.Zero, Vector3.One);
        rb.drag = drag;
        rb.angularDrag = drag;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 4f, 0f);

        scene.Step(100);

        // One second has passed, so a drag of 2 leaves 10 · e^-2 = 1.353. Scaling by 1 - 0.02 in
        // each step would leave 1.326 and fail at two decimals.
        Assert.Equal(10f * MathF.Exp(-drag), rb.velocity.X, 2);
        Assert.Equal(4f * MathF.Exp(-drag), rb.angularVelocity.Y, 2);
    }

    [Fact]
    public void A_set_centre_of_mass_stays_and_the_body_turns_about_it()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box("bar", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f));
        rb.centerOfMass = new Vector3(1f, 0f, 0f);
        // An added collider would shift an automatic centre of mass; the one set by hand must
        // stay.
        rb.sceneObject.AddComponent<SphereCollider>().center = new Vector3(-1.5f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.centerOfMass);

        rb.angularDrag = 0f;
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        // 314 steps at 1 radian per second turn the body by 3.14, close to half a turn. Angular
        // drag is zero so that the rate holds.
        scene.Step(314);

        // Half a turn about the centre of mass at x = 1 puts the origin at x = 2.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.centerOfMass);
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.worldCenterOfMass, new Vector3Comparer(1e-3f));
        Assert.Equal(2f, rb.transform.position.X, 1);
    }

    [Fact]
    public void The_automatic_centre_of_mass_follows_the_colliders()
    {
        using var scene = new PhysicsScene();
        var go = new SceneObject("two");
        var a = go.AddComponent<BoxCollider>();
        a.center = new Vector3(-1f, 0f, 0f);
        var b = go.AddComponent<BoxCollider>();
        b.center = new Vector3(2f, 0f, 0f);
        b.size = new Vector3(2f, 1f, 1f);
        // The body comes last, so it has to take in colliders that are already there.
        var rb = go.AddComponent<Rigidbody>();

        // Volumes 1 and 2: (−1·1 + 2·2) / 3 = 1.
        Assert.Equal(1f, rb.centerOfMass.X, 4);
    }

    [Fact]
    public void Writing_the_transform_teleports_and_keeps_the_velocity()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box("box", Vector3.Zero, Vector3.One);
        rb.velocity = new Vector3(1f, 0f, 0f);
        scene.Step(10);

        rb.transform.position = new Vector3(50f, 5f, 0f);
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        scene.Step(1);

        // The step after the teleport still moves the body by 1 · 0.01, which gives 50.01 and not
        // 50.
        Assert.Equal(50.01f, rb.transform.position.X, 3);
        Assert.Equal(5f, rb.transform.position.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
        Assert.True(Quaternion.Dot(rb.transform.rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) > 0.99999f);
    }

    [Fact]
    public void A_body_under_a_moving_parent_simulates_in_world_space()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var parent = new SceneObject("parent");
        var rb = PhysicsScene.Box("child", new Vector3(0f, 1f, 0f), Vector3.One);
        // Passing true keeps the world position while the parent changes.
        rb.transform.SetParent(parent.transform, true);
        scene.Step(1);

        for (var i = 0; i < 10; i++)
        {
            parent.transform.position += new Vector3(1f, 0f, 0f);
            scene.Step(1);
        }

        Assert.Equal(new Vector3(0f, 1f, 0f), rb.transform.position, new Vector3Comparer(1e-4f));
        // The parent has gone 10 to the right and the body stayed put in the world, so its local
        // position has to make up the difference.
        Assert.Equal(-10f, rb.transform.localPosition.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_follow_move_position_and_push_others()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var pusher = PhysicsScene.Box("pusher", Vector3.Zero, Vector3.One);
        pusher.isKinematic = true;
        var pushed = PhysicsScene.Box("pushed", new Vector3(1.5f, 0f, 0f), Vector3.One);

        // Counting from 1 makes the first target 0.02 and the last 2, a steady 2 units per second.
        for (var i = 1; i <= 100; i++)
        {
            pusher.MovePosition(new Vector3(i * 0.02f, 0f, 0f));
            scene.Step(1);
        }

        Assert.Equal(2f, pusher.transform.position.X, 2);
        // The pushed box starts at 1.5 with a gap of 0.5 to the pusher, so passing 2.4 takes a
        // real push.
        Assert.True(pushed.transform.position.X > 2.4f, $"pushed to {pushed.transform.position.X}");
    }

    [Fact]
    public void Forces_act_in_the_step_they_are_added_and_point_velocity_includes_spin()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box("box", Vector3.Zero, Vector3.One, mass: 2f);

        rb.AddForce(new Vector3(200f, 0f, 0f));
        scene.Step(1);
        // 200 / 2 · 0.01 = 1: force over mass, for one step.
        Assert.Equal(1f, rb.velocity.X, 3);

        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        // VelocityChange shows before any step and ignores the mass; dividing by 2 would give 1.5.
        Assert.Equal(3f, rb.velocity.Z, 4);

        // With the linear part cleared, the point velocity below comes from the spin alone.
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = new Vector3(0f, 2f, 0f);
        var p = rb.worldCenterOfMass + new Vector3(1f, 0f, 0f);
        // ω × r with ω up and r right points backwards (−z) in this left-handed world's math.
        Assert.Equal(new Vector3(0f, 0f, -2f), rb.GetPointVelocity(p), new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Sleeping_bodies_wake_on_a_force()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        // Placed at its resting height, so it has three seconds to fall asleep rather than to
        // land.
        var rb = PhysicsScene.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Step(300);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(0f, 500f, 0f));
        // One step of 500 on a mass of 1 adds about 5 upwards, far more than gravity takes away in
        // that time.
        scene.Step(1);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.velocity.Y > 0f);
    }

    [Fact]
    public void Removing_and_adding_a_body_at_run_time_leaves_the_world_sound()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box("box", new Vector3(0f, 2f, 0f), Vector3.One);
        scene.Step(5);
        EngineObject.Destroy(rb);
        scene.Step(5);
        var box = rb.sceneObject;
        var y = box.transform.position.Y;
        scene.Step(5);
        // Without a body nothing writes the transform, so the height must match exactly even
        // though the box hangs in the air.
        Assert.Equal(y, box.transform.position.Y);

        var again = box.AddComponent<Rigidbody>();
        Assert.Equal(1f, again.mass);
        Assert.True(again.useGravity);
        scene.Step(200);
        PhysicsScene.AssertResting(0.5f, box.transform.position.Y);
    }

    [Fact]
    public void Child_colliders_keep_their_shapes_far_from_the_origin_while_the_body_turns_and_rebuild_when_moved()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var root = new SceneObject("car");
        // Near 3000 neighbouring floats are about 0.00024 apart, so a child pose worked out from
        // world positions wobbles as the body turns. That noise must not count as the child having
        // moved.
        root.transform.position = new Vector3(3000f, 2f, -2500f);
        var rb = root.AddComponent<Rigidbody>();
        var part = new SceneObject("door");
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = new Vector3(0.9f, 0.3f, 0.4f);
        part.transform.localRotation = Rotations.Euler(0f, 10f, 0f);
        var box = part.AddComponent<BoxCollider>();
        box.size = new Vector3(0.1f, 1f, 1.2f);
        scene.Step();
        var built = box.shapes[0];

        rb.velocity = new Vector3(20f, 0f, 15f);
        rb.angularVelocity = new Vector3(0.7f, 2.3f, -1.1f);
        scene.Step(200);
        // The same shape object after 200 turning steps means that it was not rebuilt.
        Assert.Same(built, box.shapes[0]);

        // A real local move of 0.05 must replace the shape, so a tolerance for noise has to stay
        // below that.
        part.transform.localPosition += new Vector3(0f, 0f, 0.05f);
        scene.Step();
        Assert.NotSame(built, box.shapes[0]);
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is within the tolerance, bound
/// included.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash code, and near ones can have any bits, so the
    /// value is constant.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
