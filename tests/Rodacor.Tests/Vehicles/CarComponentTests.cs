/*
 * The parts a car is built from are checked one by one: the gearbox's ratios, the engine's curves
 * and the control ratios of LandVehicleBehavior. Gearbox and engine are plain objects, so those
 * tests need no host. The vehicle tests attach TestVehicle, a minimal subclass that supplies its
 * rpm limits from a Motor the test can change.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Vehicles;

public class CarComponentTests
{
    /// <summary>
    /// Gear -1 is reverse with a negative ratio, 0 is neutral and 1 to 5 are the forward gears.
    /// </summary>
    [Theory]
    [InlineData(-1, -3.17f)]
    [InlineData(0, 0f)]
    [InlineData(1, 3.45f)]
    [InlineData(2, 1.94f)]
    [InlineData(3, 1.29f)]
    [InlineData(4, 0.97f)]
    [InlineData(5, 0.80f)]
    public void TheDefaultGearboxGivesEachGearsRatio(int gear, float ratio) =>
        Assert.Equal(ratio, new Transmission().GetGearRelation(gear));

    [Theory]
    [InlineData(-2)]
    [InlineData(6)]
    public void GearsOutsideTheBoxAreRefused(int gear)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Transmission().GetGearRelation(gear));
        // The full message is compared. .NET appends the parameter's name when the exception
        // carries one, so it must be created with the text alone.
        Assert.Equal("\"gear\" is out of length.", error.Message);
    }

    [Fact]
    public void AGearboxWithoutForwardGearsOnlyHasReverseAndNeutral()
    {
        // Reverse and neutral do not come from the relations list, so they survive when it is
        // empty.
        var box = new Transmission { relations = [] };
        Assert.Equal(0, box.gearsCount);
        Assert.Equal(-3.17f, box.GetGearRelation(-1));
        Assert.Equal(0f, box.GetGearRelation(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.GetGearRelation(1));
    }

    [Fact]
    public void TheDefaultTorqueCurvePeaksNearAThirdOfTheRevRange()
    {
        // The curves take a share of the rev range from 0 to 1: torque is 0.9 at 0.3 and gone at
        // 1, where the brake curve still gives 0.5.
        var motor = new Motor();
        Assert.Equal(0.4f, motor.torqueCurve.Evaluate(0f), 5);
        Assert.Equal(0.9f, motor.torqueCurve.Evaluate(0.3f), 5);
        Assert.Equal(0f, motor.torqueCurve.Evaluate(1f), 5);
        Assert.Equal(0.5f, motor.brakeCurve.Evaluate(1f), 5);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ControlRatiosAreClampedByTheirSetters(float written, float stored)
    {
        using var host = new HeadlessHost();
        var vehicle = new SceneObject("car").AddComponent<TestVehicle>();
        vehicle.accelerationRatio = written;
        vehicle.clutchRatio = written;
        vehicle.brakeRatio = written;
        vehicle.brakeRatio2 = written;
        Assert.Equal(stored, vehicle.accelerationRatio);
        Assert.Equal(stored, vehicle.clutchRatio);
        Assert.Equal(stored, vehicle.brakeRatio);
        Assert.Equal(stored, vehicle.brakeRatio2);

        // Steering has a sign, so its range is -1 to 1, whereas the other ratios stop at 0.
        vehicle.steerRatio = -3f;
        Assert.Equal(-1f, vehicle.steerRatio);
    }

    [Fact]
    public void RpmLimitsFollowTheCurrentEngineSettings()
    {
        using var host = new HeadlessHost();
        var vehicle = new SceneObject("car").AddComponent<TestVehicle>();
        // Reading the limits before changing the motor matters: a value cached on first use would
        // fail the later checks.
        Assert.Equal(6500, vehicle.maxMotorRpm);
        vehicle.motor.maxRpm = 7200;
        vehicle.motor.minRpm = 900;
        Assert.Equal(7200, vehicle.maxMotorRpm);
        Assert.Equal(900, vehicle.minMotorRpm);
    }

    private sealed class TestVehicle : LandVehicleBehavior
    {
        public Motor motor = new();

        public override int GetMaxMotorRpm() => motor.maxRpm;

        public override int GetMinMotorRpm() => motor.minRpm;
    }
}
