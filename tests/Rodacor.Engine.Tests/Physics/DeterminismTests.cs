/*
 * Runs one busy scene twice and requires bit-identical results. RunScene builds a driven car on a
 * mesh, a stack of crates and a limited hinge, steps them 400 times and folds the final poses and
 * velocities into one hash. Each call disposes its scene before returning, so the second run
 * starts from a fresh one.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class DeterminismTests
{
    private static ulong RunScene()
    {
        using var scene = new PhysicsScene();
        var terrain = new SceneObject("terrain");
        terrain.AddComponent<MeshCollider>().sharedMesh = PhysicsScene.Grid(30, 2f);
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight() + 0.1f, 0f));
        var bodies = new List<Rigidbody> { car.body };
        for (var i = 0; i < 12; i++)
        {
            // Four columns and three layers: crate 7 falls in column 3, layer 1, at x = -6 + 3.3 =
            // -2.7 and y = 0.5 + 1.05 = 1.55.
            var rb = PhysicsScene.Box("crate" + i, new Vector3(-6f + (i % 4 * 1.1f), 0.5f + (i / 4 * 1.05f), 8f), Vector3.One, mass: 30f);
            rb.angularVelocity = new Vector3(0.1f * i, 0f, 0f);
            bodies.Add(rb);
        }
        var door = PhysicsScene.Box("door", new Vector3(1.4f, 0.75f, 0.5f), new Vector3(0.05f, 0.6f, 1f), mass: 15f);
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = car.body;
        hinge.anchor = new Vector3(0f, 0f, 0.5f);
        hinge.axis = Vector3.UnitY;
        hinge.limits = new JointLimits { min = -70f, max = 0f };
        hinge.useLimits = true;
        bodies.Add(door);

        car.Motor(300f);
        for (var step = 0; step < 400; step++)
        {
            if (step == 150)
            {
                car.wheels[0].steerAngle = -12f;
                car.wheels[1].steerAngle = -12f;
            }
            scene.Step(1);
        }

        var hash = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            var t = rb.transform;
            foreach (var v in new[] { t.position, rb.velocity, rb.angularVelocity, new Vector3(t.rotation.X, t.rotation.Y, t.rotation.Z) })
            {
                foreach (var c in new[] { v.X, v.Y, v.Z })
                {
                    // The raw bits go in, so even a difference in a float's last bit alters the
                    // hash. The result also depends on order, so the bodies must be listed in the
                    // same order in each run.
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(c)) * 1099511628211UL;
                }
            }
        }
        // Two runs in which nothing moved would match as well; this makes sure the car really
        // drove.
        Assert.True(car.root.transform.position.Length() > 3f, $"the car drove to {car.root.transform.position} door {door.transform.position} hinge {hinge.angle}");
        return hash;
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_identical_poses_and_velocities() => Assert.Equal(RunScene(), RunScene());
}
