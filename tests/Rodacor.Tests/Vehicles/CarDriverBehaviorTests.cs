/*
 * CarDriverBehavior is driven through its controls (Acceleration, NormalBrake and Turning) and
 * judged by what it does to the car. Each test builds a CarFixture, usually picks a gear, presses
 * a control and lets simulated seconds pass. The driver then works the clutch, throttle, brake,
 * steering and gear shifts. Several checks depend on timing, so the lengths of the runs are part
 * of what is tested.
 */
using System.Numerics;

namespace Rodacor.Tests.Vehicles;

public class CarDriverBehaviorTests
{
    [Fact]
    public void HoldingTheBrakeInFirstAtAStandstillShiftsToReverseThroughNeutralAndDrivesBack()
    {
        using var rig = new CarFixture();
        rig.car.ShiftGear(1);
        rig.Run(0.5f);
        rig.driver.NormalBrake(true);

        // The gear is sampled 0.3, 0.7 and 1.1 s after braking starts, which catches first,
        // neutral and reverse in turn.
        rig.Run(0.3f);
        Assert.True(rig.driver.isShiftingGear);
        Assert.Equal(1, rig.car.gear);
        rig.Run(0.4f);
        Assert.Equal(0, rig.car.gear);
        rig.Run(0.4f);
        Assert.Equal(-1, rig.car.gear);

        // With a 2 s time constant, 3 s bring an open clutch to about 1 − e^−1.5 = 0.78, just
        // above the limit checked below.
        rig.Run(3f);
        Assert.True(rig.car.speed < -5f, $"driving backwards, got {rig.car.speed}");
        // The clutch closes slowly (a 2 s time constant) while the brake control drives.
        Assert.True(rig.car.clutchRatio > 0.7f, $"clutch {rig.car.clutchRatio}");
    }

    [Theory]
    [InlineData(-4f, true)]
    [InlineData(-6f, false)]
    public void AcceleratingInReverseBrakesAndAsksForFirstOnlyWhenSlowEnough(float kmh, bool shifts)
    {
        using var rig = new CarFixture();
        rig.car.ShiftGear(-1);
        rig.Run(0.5f);
        // Velocity is in metres per second, so -4 km/h is about -1.11. The frame that follows lets
        // the car pick up this speed before the accelerator is pressed.
        rig.body.velocity = new Vector3(0, 0, kmh / 3.6f);
        rig.Run(1f / 60f);
        rig.driver.Acceleration(true);
        rig.Run(1f / 60f);

        Assert.Equal(shifts, rig.driver.isShiftingGear);
        Assert.True(rig.car.brakeRatio > 0f);
        Assert.Equal(0f, rig.car.accelerationRatio);
    }

    [Fact]
    public void WithoutAutomaticShiftingTheCarStaysInFirst()
    {
        using var rig = new CarFixture();
        rig.driver.autoGearShift = false;
        rig.car.ShiftGear(1);
        rig.driver.Acceleration(true);
        rig.Run(8f);
        Assert.Equal(1, rig.car.gear);
        // First gear tops out near 52 km/h, so 30 shows real driving within that gear.
        Assert.True(rig.car.absSpeed > 30f);
    }

    [Fact]
    public void FullThrottleShiftsUpThroughTheGears()
    {
        using var rig = new CarFixture();
        rig.car.ShiftGear(1);
        rig.driver.Acceleration(true);
        rig.Run(20f);
        Assert.True(rig.car.gear >= 3, $"gear {rig.car.gear} at {rig.car.absSpeed} km/h");
    }

    [Fact]
    public void SteeringTurnsInSlowlyAndComesBackQuickly()
    {
        using var rig = new CarFixture();
        const float dt = 1f / 60f;
        rig.Run(0.1f);
        rig.driver.Turning(1);
        rig.Run(dt);
        // One frame gives (1/60) / 0.3 ≈ 0.056. On release the next frame takes away (1/60) / 0.08
        // ≈ 21 % of it, leaving about 0.044.
        Assert.Equal(dt / 0.3f, rig.car.steerRatio, 4);

        rig.driver.Turning(0);
        var before = rig.car.steerRatio;
        rig.Run(dt);
        Assert.Equal(before * (1f - dt / 0.08f), rig.car.steerRatio, 4);
    }

    [Fact]
    public void ReleasingTheControlsAboveTheGearsIdleSpeedKeepsTheClutchClosed()
    {
        using var rig = new CarFixture();
        rig.driver.autoGearShift = false;
        rig.car.ShiftGear(1);
        rig.driver.Acceleration(true);
        rig.Run(3f);
        // Taken before the release, so that the later check can tell a clutch that keeps closing
        // from one that merely holds.
        var closing = rig.car.clutchRatio;
        rig.driver.Acceleration(false);
        rig.Run(0.5f);

        // Rolling above the speed at which the engine idles in this gear, the clutch keeps closing (engine braking)...
        Assert.True(rig.car.absSpeed > 1000f / 6500f * rig.car.topGearSpeed);
        Assert.True(rig.car.clutchRatio > closing);

        // ...and with the brake held it opens within a fraction of a second.
        rig.driver.NormalBrake(true);
        rig.Run(0.5f);
        Assert.True(rig.car.clutchRatio < 0.05f, $"clutch {rig.car.clutchRatio}");
    }
}
