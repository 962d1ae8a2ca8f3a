/*
 * Builds a car with a hinged door, runs the simulation, clones the car's root and checks what the
 * copy carries over. Values set on the body, wheels and hinge must reappear on the clone, while
 * the applied brake torque and the simulation body must not. The scene steps before cloning so
 * that the source is in use, and again afterwards so that the clone's wheels can find the ground.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class CloningTests
{
    [Fact]
    public void A_cloned_car_copies_its_settings_and_gets_its_own_simulation()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(500f);
        var car = new TestCar(new Vector3(0f, TestCar.RideHeight(), 0f), damper: 3000f);
        car.body.centerOfMass = new Vector3(0f, -0.2f, 0.1f);
        car.body.drag = 0.3f;
        var door = PhysicsScene.Box("door", new Vector3(1f, 0.7f, 0f), new Vector3(0.05f, 0.5f, 1f), mass: 10f);
        // Under the car's root the door belongs to the cloned hierarchy, so the hinge's connected
        // body must become the clone's own body, not stay the source's.
        door.transform.SetParent(car.root.transform, true);
        var hinge = door.sceneObject.AddComponent<HingeJoint>();
        hinge.connectedBody = car.body;
        hinge.breakForce = 5000f;
        car.wheels[0].brakeTorque = 100f;
        scene.Step(50);

        var clone = EngineObject.Instantiate(car.root, new Vector3(10f, TestCar.RideHeight(), 0f), Quaternion.Identity);
        var body = clone.GetComponent<Rigidbody>()!;
        var wheels = clone.GetComponentsInChildren<WheelCollider>();
        var cloneHinge = clone.GetComponentInChildren<HingeJoint>()!;
        scene.Step(100);

        Assert.Equal(TestCar.Mass, body.mass);
        Assert.Equal(0.3f, body.drag);
        Assert.Equal(new Vector3(0f, -0.2f, 0.1f), body.centerOfMass);
        Assert.Equal(4, wheels.Length);
        Assert.Equal(3000f, wheels[0].suspensionSpring.damper);
        Assert.True(wheels[0].isGrounded);
        Assert.Same(body, cloneHinge.connectedBody);
        Assert.Equal(5000f, cloneHinge.breakForce);
        // Device state is not a setting: the clone's wheel starts without brake torque.
        Assert.Equal(0f, wheels[0].brakeTorque);
        Assert.Equal(10f, clone.transform.position.X, 1);
        Assert.Equal(0f, car.root.transform.position.X, 1);
        Assert.NotSame(body.body, car.body.body);
    }
}
