/*
 * Checks which members of the wheel classes count as settings, and that cloning a car carries them
 * over correctly. The second test depends on the first one's rule: what is a setting reaches the
 * clone, and the rest has to be set up again there.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Vehicles.Land;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelsSettingsTests
{
    [Fact]
    public void TheWheelListAndTheBakedPointsAreSettingsButTheRunningStateIsNot()
    {
        var names = SettingsModel.For(typeof(WheelsBehavior)).Select(m => m.name).ToArray();
        Assert.Contains("m_wheels", names);
        Assert.Contains("suspensionHeight", names);
        Assert.DoesNotContain("slips", names);
        var wheel = SettingsModel.For(typeof(WheelsBehavior.WheelSettings)).Select(m => m.name).ToArray();
        // The points and their root are baked with the binding when a car is authored, so they are stored with it.
        Assert.Equal(
            ["brake", "collider", "graphics", "m_point0", "m_point1", "m_point2", "m_root", "motor", "pointsCenterDist", "side", "steer"],
            wheel.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void AClonedCarHasItsOwnWheelsOnItsOwnColliders()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 5f, 0f), ground: false);
        // Sets the points and their root before the clone is made, so there is something to carry
        // over.
        car.wheels.UpdateWeights();
        var copy = EngineObject.Instantiate(car.car).GetComponent<WheelsBehavior>()!;

        Assert.Equal(4, copy.wheels.Length);
        for (var i = 0; i < 4; i++)
        {
            Assert.NotSame(car.wheels.wheels[i], copy.wheels[i]);
            Assert.Same(copy.transform, copy.wheels[i].collider!.transform.parent);
            // References within the copied car must lead to the copy; one to the old root would
            // tie the clone's wheels to the wrong car.
            Assert.Same(copy.transform, copy.wheels[i].root);
            Assert.Equal(car.wheels.wheels[i].point0, copy.wheels[i].point0);
        }
        // The slips are not a setting, so the clone has to size the array from its own wheel list.
        Assert.Equal(4, copy.slips.Length);
    }
}
