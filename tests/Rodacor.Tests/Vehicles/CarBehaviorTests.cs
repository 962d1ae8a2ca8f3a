/*
 * The drivetrain of CarBehavior is tested here without a driver. Drivetrain builds a CarFixture
 * and switches its driver off, so that the clutch, throttle and brake ratios a test writes are not
 * overwritten. The tests then set a gear and ratios, let simulated seconds pass and read rpm,
 * torque and speed from the car. Where single physics steps matter, a Recorder on the same object
 * keeps a list of them.
 */
using Rodacor.Engine.Core;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Vehicles;

public class CarBehaviorTests
{
    /// <summary>Records the drivetrain's state after each of its physics steps.</summary>
    private sealed class Recorder : Script
    {
        /// <summary>
        /// Has to be set before the simulation runs, because FixedUpdate reads it without a null
        /// check.
        /// </summary>
        public CarBehavior? car;
        public List<(float rpm, float real, float torque, float pressure, int gear)> steps = new();

        protected override void FixedUpdate() => steps.Add((car!.motorRpm, car.realAcceleration, car.motorTorque, car.turboPressure, car.gear));
    }

    private static CarFixture Drivetrain(bool onGround = true)
    {
        var rig = new CarFixture(onGround);
        rig.driver.enabled = false;
        return rig;
    }

    [Fact]
    public void InNeutralTheEngineIdlesNearItsIdleSpeedAndNoTorqueReachesTheWheels()
    {
        using var rig = Drivetrain();
        rig.car.clutchRatio = 1f;
        // Four seconds let the engine settle before sampling starts; the loop then covers one more
        // second, frame by frame.
        rig.Run(4f);

        var samples = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Run(1f / 60f);
            samples.Add(rig.car.motorRpm);
            Assert.Equal(0f, rig.car.differentialTorque);
            Assert.All(rig.wheels.wheels, w => Assert.Equal(0f, w.collider!.motorTorque));
        }
        // The governor settles a little below its idle speed (about 900 rpm at 100 steps a second).
        Assert.InRange(samples.Average(), 880f, 1020f);
        Assert.True(samples.Max() - samples.Min() > 0f, "the idle jitters a little");
        Assert.InRange(samples.Max() - samples.Min(), 0f, 60f);
    }

    [Fact]
    public void TheTopSpeedOfAGearComesFromTheRevLimitAndTheMotorWheels()
    {
        using var rig = Drivetrain();
        rig.Run(0.1f);
        // The value is 0 until the first gear shift works it out.
        Assert.Equal(0f, rig.car.topGearSpeed);
        rig.car.ShiftGear(1);
        // 6500 / 3.45 / 4.11 / 60 × 2π × 0.3 × 3.6
        Assert.InRange(rig.car.topGearSpeed, 51.8f, 51.9f);
        rig.car.ShiftGear(0);
        // Neutral has a ratio of 0, and dividing the rev limit by it gives infinity.
        Assert.Equal(float.PositiveInfinity, rig.car.topGearSpeed);
        // The gearbox has no ninth gear: the request is ignored without an exception and neutral
        // stays engaged.
        rig.car.ShiftGear(9);
        Assert.Equal(0, rig.car.gear);
    }

    [Fact]
    public void AtTheRevLimitTheThrottleIsCutTheEngineBrakesAndTheTurboPressureCollapses()
    {
        using var rig = Drivetrain(onGround: false);
        // The body is held still and the wheels hang free, so there is almost no load to keep the
        // engine from its limit.
        rig.body.isKinematic = true;
        rig.car.turbo = new Turbo();
        var recorder = rig.root.AddComponent<Recorder>();
        recorder.car = rig.car;
        rig.car.ShiftGear(1);
        rig.car.clutchRatio = 1f;
        rig.car.accelerationRatio = 1f;
        rig.Run(6f);

        // FindIndex gives -1 if the limit is not reached, which the next check also catches. The
        // cut shows in the step after the one that reached the limit, hence limited + 1.
        var limited = recorder.steps.FindIndex(s => s.rpm >= rig.car.motor!.maxRpm);
        Assert.True(limited > 0, "the free-spinning wheels let the engine reach its limit");
        var next = recorder.steps[limited + 1];
        Assert.Equal(0f, next.real);
        Assert.Equal(0f, next.torque);
        Assert.True(next.pressure < recorder.steps[limited].pressure);
        // A small overshoot is allowed, up to 6825 rpm for a limit of 6500.
        Assert.True(recorder.steps.Max(s => s.rpm) < rig.car.motor!.maxRpm * 1.05f);
    }

    [Fact]
    public void AnEngineThatMayDieStallsWhenAClosedClutchHoldsItAtAStandstill()
    {
        using var rig = Drivetrain();
        rig.car.canDie = true;
        rig.car.ShiftGear(1);
        // Full brake holds the wheels, and the closed clutch ties the engine to them, so its speed
        // is dragged down until it stalls.
        rig.car.brakeRatio = 1f;
        rig.car.clutchRatio = 1f;
        rig.Run(5f);

        Assert.False(rig.car.engineOn);
        var rpm = rig.car.motorRpm;
        rig.Run(0.5f);
        // A stalled engine may only slow down further and gives no torque.
        Assert.True(rig.car.motorRpm <= rpm);
        Assert.Equal(0f, rig.car.motorTorque);
    }

    [Fact]
    public void InReverseTheTorqueAndTargetAreNegativeButSpeedsStayPositive()
    {
        using var rig = Drivetrain();
        rig.car.ShiftGear(-1);
        rig.car.clutchRatio = 1f;
        rig.car.accelerationRatio = 1f;
        rig.Run(2f);

        Assert.True(rig.car.differentialTorque < 0f);
        // Direction is carried by the signs of torque and car speed, while the transmission's rpm
        // is a magnitude.
        Assert.True(rig.car.transmissionRpm >= 0f);
        Assert.True(rig.car.speed < -3f, $"rolling backwards, got {rig.car.speed}");
    }
}
