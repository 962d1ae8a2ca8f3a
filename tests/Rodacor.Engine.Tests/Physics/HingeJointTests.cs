/*
 * Exercises the hinge joint through its motor, limits, spring, breaking force and connected
 * anchor. Door builds the shared setup for the first three tests, tied either to a kinematic car
 * or to the world; the breaking and anchor tests build their own bodies. Joint settings are
 * written between runs of steps, and the angle, velocity, force or position is read afterwards, so
 * each check depends on enough steps having passed.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class HingeJointTests
{
    /// <summary>A 20 kg door, hinged at its left edge about the vertical to a heavy car body (or the world).</summary>
    private static (Rigidbody door, HingeJoint hinge, Rigidbody? car) Door(bool withCar)
    {
        Rigidbody? car = null;
        if (withCar)
        {
            car = PhysicsScene.Box("car", new Vector3(0f, 0.6f, -1.5f), new Vector3(2f, 1.2f, 3f), mass: 1200f);
            // A kinematic car is not pushed back by the door, so the hinge line stays put and
            // angles can be compared with fixed positions.
            car.isKinematic = true;
        }
        var door = PhysicsScene.Box("door", new Vector3(0.5f, 0.6f, 0f), new Vector3(1f, 1.2f, 0.05f), mass: 20f);
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = car;
        // The anchor is in the door's space: from its centre at x = 0.5 this puts the hinge line
        // at world x = 0.
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitY;
        return (door, hinge, car);
    }

    [Fact]
    public void A_motor_opens_the_door_to_its_limit_and_holds_it_there()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var (door, hinge, _) = Door(true);
        hinge.limits = new JointLimits { min = 0f, max = 70f };
        hinge.useLimits = true;
        hinge.motor = new JointMotor { targetVelocity = 180f, force = 200f };
        hinge.useMotor = true;

        scene.Step(10);
        Assert.True(hinge.velocity > 100f, $"opening at {hinge.velocity}°/s");
        // At 180°/s the 70° take about 0.4 s. The remaining 2.9 s show that the door stays at the
        // stop without bouncing or creeping.
        scene.Step(290);

        Assert.InRange(hinge.angle, 69f, 71f);
        Assert.InRange(MathF.Abs(hinge.velocity), 0f, 1f);
        // The door's far edge swung round the hinge at x = 0 (positive angles turn x towards −z here).
        var edge = door.transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
        // The far edge is 1 m from the hinge, so its x is cos 70° ≈ 0.34.
        Assert.Equal(MathF.Cos(70f * MathF.PI / 180f), edge.X, 1);
        Assert.Equal(0f, Vector3.Distance(door.transform.TransformPoint(hinge.anchor), new Vector3(0f, 0.6f, 0f)), 2);

        // Pushing with a capped force against the stop still holds it.
        hinge.motor = new JointMotor { targetVelocity = 1e6f, force = 200f };
        scene.Step(200);
        Assert.InRange(hinge.angle, 69f, 71f);

        // Closing: the other way, down to the lower stop.
        hinge.motor = new JointMotor { targetVelocity = -180f, force = 200f };
        scene.Step(200);
        Assert.InRange(hinge.angle, -1f, 1f);
    }

    [Fact]
    public void A_spring_settles_at_its_target()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        // With no connected body the hinge is fixed to the world.
        var (_, hinge, _) = Door(false);
        hinge.spring = new JointSpring { spring = 200f, damper = 20f, targetPosition = 35f };
        hinge.useSpring = true;

        scene.Step(800);

        Assert.InRange(hinge.angle, 34f, 36f);
    }

    [Fact]
    public void Changing_the_motor_wakes_a_sleeping_door()
    {
        using var scene = new PhysicsScene();
        var (door, hinge, _) = Door(false);
        scene.Step(300);
        // The door has to be asleep at this point, or the motor change below would prove nothing
        // about waking.
        Assert.True(door.IsSleeping());

        hinge.motor = new JointMotor { targetVelocity = 90f, force = 100f };
        hinge.useMotor = true;
        scene.Step(20);

        Assert.False(door.IsSleeping());
        Assert.True(hinge.angle > 5f, $"angle {hinge.angle}");
    }

    private sealed class BreakListener : Script
    {
        public readonly List<float> breaks = new();

        /// <summary>
        /// Each call is kept, so a second callback for the same break would fail the single-entry
        /// check.
        /// </summary>
        protected internal override void OnJointBreak(float breakForce) => breaks.Add(breakForce);
    }

    [Fact]
    public void The_joint_breaks_above_its_force_not_below_calls_back_once_and_is_gone()
    {
        using var scene = new PhysicsScene();
        // A 10 kg weight hanging from a hinge in the world: the joint carries m·g = 98.1 N.
        var weight = PhysicsScene.Box("weight", new Vector3(0f, 2f, 0f), new Vector3(0.3f, 0.3f, 0.3f), mass: 10f);
        var hinge = weight.sceneObject.AddComponent<HingeJoint>();
        // The pivot sits straight above the weight's centre, so it hangs still and the joint force
        // is its weight alone, without any swing.
        hinge.anchor = new Vector3(0f, 0.5f, 0f);
        hinge.axis = Vector3.UnitX;
        hinge.breakForce = 150f;
        var listener = weight.sceneObject.AddComponent<BreakListener>();

        scene.Step(100);
        Assert.Equal(98.1f, hinge.currentForce, 0);
        for (var i = 0; i < 50; i++)
        {
            // The pull is added anew before each step and brings the load to 98.1 + 40 = 138.1 N,
            // still below 150.
            weight.AddForce(new Vector3(0f, -40f, 0f));
            scene.Step(1);
        }
        Assert.Empty(listener.breaks);
        Assert.Equal(2f, weight.transform.position.Y, 2);

        for (var i = 0; i < 50; i++)
        {
            // Now 98.1 + 60 = 158.1 N exceeds the limit. The joint gives way early in the loop,
            // and the steps left over let the weight drop.
            weight.AddForce(new Vector3(0f, -60f, 0f));
            scene.Step(1);
        }

        var force = Assert.Single(listener.breaks);
        Assert.True(force > 150f);
        Assert.True(weight.GetComponent<HingeJoint>() == null, "the joint was destroyed");
        Assert.True(weight.transform.position.Y < 1.9f, "the weight fell");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_and_a_connected_anchor_can_be_set()
    {
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var body = PhysicsScene.Box("body", Vector3.Zero, new Vector3(2f, 1f, 2f), mass: 100f);
        // The part overlaps the body: joined, they must not push each other apart.
        var part = PhysicsScene.Box("part", new Vector3(0.9f, 0f, 0f), new Vector3(1f, 1f, 1f), mass: 5f);
        var hinge = part.sceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = body;
        hinge.axis = Vector3.UnitY;
        scene.Step(50);
        Assert.Equal(0f, body.velocity.Length(), 3);
        Assert.Equal(0.9f, part.transform.position.X, 3);
        // Nothing set this anchor: it was derived from the pose in which the two bodies were
        // joined.
        Assert.Equal(new Vector3(0.9f, 0f, 0f), hinge.connectedAnchor, new Vector3Comparer(1e-5f));

        hinge.autoConfigureConnectedAnchor = false;
        // The joint now pulls the part 0.3 m outwards. The 100 kg body gives way by only about 0.3
        // · 5 / 105 = 0.014 m, which the one-decimal check hides.
        hinge.connectedAnchor = new Vector3(1.2f, 0f, 0f);
        scene.Step(200);
        Assert.Equal(1.2f, part.transform.position.X, 1);
    }
}
