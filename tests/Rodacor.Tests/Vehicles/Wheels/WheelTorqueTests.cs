/*
 * Checks what the torque, brake and steering calls of WheelsBehavior write to the wheel colliders,
 * and which wheels each call selects. The calls act at once, so most results are read without a
 * physics step; steps are run where a wheel has to spin, where the suspension is updated, or where
 * brake torque must start afresh. The cars have no ground, so nothing but the applied torque turns
 * a wheel.
 */
using System.Numerics;
using Rodacor.Engine.Hosting;
using Vehicles.Land;
using static Vehicles.Land.WheelsBehavior.WheelSettings;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelTorqueTests
{
    /// <summary>
    /// The factor is 20 × 0.197 = 3.94. An error of 1 rps gives 3.94³ = 61.163, while 10 rps gives
    /// about 61163, which the limit cuts to 500. The cube keeps the sign of the error.
    /// </summary>
    [Theory]
    [InlineData(1f, 500f, 61.163f)] // (20 kg × 0.197 × 1 rps)³, below the limit
    [InlineData(10f, 500f, 500f)]
    [InlineData(-10f, 500f, -500f)]
    [InlineData(10f, 0.5f, 0f)] // a limit below 1 gives nothing
    [InlineData(10f, -0.5f, 0f)]
    [InlineData(10f, -300f, 0f)] // nor does a negative one
    [InlineData(0f, 500f, 0f)]
    public void MotorTorqueOfAWheelAtRestFollowsTheCubeOfTheSpeedErrorWithinTheLimit(float targetSpeed, float maxTorque, float expected)
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(Vector3.Zero, ground: false);
        // An arbitrary value that must survive, which shows that the call skips the wheel instead
        // of writing 0 to it.
        car.Collider(0).motorTorque = 7f;
        car.wheels.ApplyMotorTorque(targetSpeed, maxTorque);

        Assert.Equal(7f, car.Collider(0).motorTorque); // a front wheel is not driven
        Assert.Equal(expected, car.Collider(2).motorTorque, 2);
        Assert.Equal(expected, car.Collider(3).motorTorque, 2);
    }

    [Fact]
    public void AWheelSpinningFasterThanTheTargetIsBrakedByTheMotor()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 50f, 0f), ground: false);
        car.Collider(2).motorTorque = 40f;
        WheelsCar.Steps(host, 20);
        // The collider reports revolutions per minute, while the target speed is per second.
        var rps = car.Collider(2).rpm / 60f;
        Assert.True(rps > 0.5f, $"the wheel spins up in the air: {rps} rps");

        car.wheels.ApplyMotorTorque(0.2f, 1000f);
        // The target is below the spin, so the error and its cube are negative. The formula holds
        // unclamped only while the cube stays within 1000, that is up to a spin of about 2.7 rps.
        var cube = MathF.Pow(20f * 0.197f * (0.2f - rps), 3f);
        Assert.Equal(cube, car.Collider(2).motorTorque, 2);
        Assert.True(car.Collider(2).motorTorque < 0f);
    }

    [Fact]
    public void BrakesSetTheFirstTorqueOfAStepRaiseItWithinTheStepAndLeaveUnselectedWheelsAlone()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(Vector3.Zero, ground: false);
        var wheels = car.wheels;
        host.Run(1);

        // One step: the service brake, then a released hand brake, then engine braking.
        wheels.ApplyBrakeTorque(300f);
        // The front wheels take both brakes and already hold 300 from this step, so 0 does not
        // release them; for the rear ones this is the first torque of the step.
        wheels.ApplyHandBrakeTorque(0f);
        Assert.Equal(300f, car.Collider(0).brakeTorque); // Both
        Assert.Equal(0f, car.Collider(2).brakeTorque); // Hand
        // Engine braking reaches the driven rear wheels only and raises them from 0 to 100.
        wheels.ApplyMotorBrakeTorque(100f);
        wheels.ApplyHandBrakeTorque(50f); // cannot lower what this step already set
        wheels.ApplyBrakeTorque(200f);
        Assert.Equal(300f, car.Collider(0).brakeTorque);
        Assert.Equal(100f, car.Collider(2).brakeTorque);

        // The next step: a released service brake releases the front; the rear, driven but not
        // braked by it, keeps its engine-brake torque.
        host.Run(1);
        // The first call of a new step sets the torque instead of raising it, so the front drops
        // from 300 to 0.
        wheels.ApplyBrakeTorque(0.5f); // below 1 counts as 0
        Assert.Equal(0f, car.Collider(0).brakeTorque);
        Assert.Equal(0f, car.Collider(1).brakeTorque);
        Assert.Equal(100f, car.Collider(2).brakeTorque);
        Assert.Equal(100f, car.Collider(3).brakeTorque);
    }

    [Fact]
    public void MotorWheelsRpmIsTheMeanAbsoluteSpinOfTheDrivenWheelsAndZeroWithoutAny()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 50f, 0f), ground: false);
        // A front wheel spins too, but it is not driven and must not enter the mean.
        car.Collider(0).motorTorque = 30f;
        car.Collider(2).motorTorque = -40f;
        car.Collider(3).motorTorque = -20f;
        WheelsCar.Steps(host, 20);

        var rl = car.Collider(2).rpm;
        var rr = car.Collider(3).rpm;
        Assert.True(rl < 0f && rr < 0f && car.Collider(0).rpm > 0f);
        // Both rear wheels turn backwards, so negating each gives its absolute spin.
        Assert.Equal((-rl - rr) / 2f, car.wheels.GetMotorWheelsRpm(), 3);
        Assert.Equal(-rl, car.wheels.wheels[2].GetRpm(), 3);

        foreach (var wheel in car.wheels.wheels)
        {
            wheel.motor = false;
        }
        // With no driven wheel the result is a plain 0, not the NaN of a division of 0 by 0.
        Assert.Equal(0f, car.wheels.GetMotorWheelsRpm());
    }

    [Fact]
    public void SteeringFollowsEachWheelsSteerType()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(Vector3.Zero, ground: false);
        car.wheels.wheels[1].steer = SteerTypes.Inverse;
        // The rear wheels have steer type None, so this angle must remain as it is.
        car.Collider(2).steerAngle = 3f;
        car.wheels.ApplySteerAngle(20f);

        Assert.Equal(20f, car.Collider(0).steerAngle);
        Assert.Equal(-20f, car.Collider(1).steerAngle);
        Assert.Equal(3f, car.Collider(2).steerAngle);
        Assert.Equal(0f, car.Collider(3).steerAngle);
    }

    /// <summary>
    /// The travel runs linearly from 0.03 at height 0 to 0.2 at height 1: 0.03 + 0.5 × 0.17 =
    /// 0.115.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(0f, 0.03f)]
    [InlineData(0.5f, 0.115f)]
    public void EveryPhysicsStepSetsTheSuspensionTravelFromTheRideHeight(float height, float expected)
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(Vector3.Zero, ground: false);
        car.wheels.suspensionHeight = height;
        WheelsCar.Steps(host, 1);

        foreach (var wheel in car.wheels.wheels)
        {
            Assert.Equal(expected, wheel.collider!.suspensionDistance, 5);
        }
    }

    [Fact]
    public void SetWheelsSizesThePerWheelArrays()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(Vector3.Zero, ground: false);
        // Replaces the four wheels by two that have no collider yet; the arrays follow the number
        // of entries alone.
        car.wheels.SetWheels([new WheelsBehavior.WheelSettings(), new WheelsBehavior.WheelSettings()]);

        Assert.Equal(2, car.wheels.slips.Length);
        Assert.Equal(2, car.wheels.hitPoints.Length);
        Assert.Equal(2, car.wheels.slipingDirections.Length);
        // Three deformation points per wheel, so 2 × 3.
        Assert.Equal(6, car.wheels.VertexCount());
    }
}
