/*
 * Checks when a wheel counts as sliding, how strongly and in which direction. The first test
 * covers the Slide formula alone; the others drive a simulated car and read the slips, directions,
 * hit points and skid marks that WheelsBehavior keeps per wheel. Settled supplies a car resting on
 * its suspension, so that the landing does not show up as a slide.
 */
using System.Numerics;
using Rodacor.Engine.Hosting;
using Vehicles.Land;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelSlideTests
{
    /// <summary>
    /// The slide is the length of the two slips minus the threshold of 0.6, held between 0 and 1.
    /// For 0.5 and 0.5 that is 0.7071 - 0.6 = 0.1071; a sideways slip of -3 gives 2.4, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.5f, 0.1071f)]
    [InlineData(false, 0.5f, 0.5f, 0f)] // in the air a wheel never slides
    [InlineData(true, 0.6f, 0f, 0f)] // at the threshold itself: not yet
    [InlineData(true, -1f, 0f, 0.4f)] // locked
    [InlineData(true, 0f, -3f, 1f)] // clamped
    public void TheSlideIsTheCombinedSlipBeyondMinSlip(bool grounded, float forward, float sideways, float expected) =>
        Assert.Equal(expected, WheelsBehavior.Slide(grounded, forward, sideways, 0.6f), 4);

    private static WheelsCar Settled(HeadlessHost host)
    {
        // The car starts at Y 0.56, which puts the mounts at 0.46 and the bottom of an unextended
        // wheel at 0.12, within reach of the ground once the suspension extends.
        var car = new WheelsCar(new Vector3(0f, 0.1f + WheelsCar.Radius + 0.1f + 0.02f, 0f));
        WheelsCar.Steps(host, 200);
        return car;
    }

    [Fact]
    public void ACarSkiddingOnLockedWheelsSlidesWhereItGoes()
    {
        using var host = new HeadlessHost();
        var car = Settled(host);
        car.body.velocity = new Vector3(0f, 0f, 25f);
        // Gives the wheels time to spin up to the new speed, so that the slip is gone before the
        // brakes lock them.
        WheelsCar.Steps(host, 20);
        Assert.All(car.wheels.slips, s => Assert.Equal(0f, s));

        car.wheels.ApplyBrakeTorque(5000f);
        // The service brake acts on the front wheels only; without the hand brake the rear ones
        // would keep rolling.
        car.wheels.ApplyHandBrakeTorque(5000f);
        WheelsCar.Steps(host, 10);

        for (var i = 0; i < 4; i++)
        {
            // A locked wheel has forward slip −1: the slide is 1 − minSlip.
            Assert.Equal(0.4f, car.wheels.slips[i], 2);
            var direction = car.wheels.slipingDirections[i];
            Assert.True(direction.Z > 0.95f && MathF.Abs(direction.X) < 0.05f, $"wheel {i} slides along {direction}");
            // The ground is at 0, so the stored hit points lie 0.02 above it.
            Assert.Equal(0.02f, car.wheels.hitPoints[i].Y, 2);
        }
        Assert.NotNull(car.wheels.skidMarksMesh);
        // At least four vertices for each of the four wheels.
        Assert.True(car.wheels.skidMarksMesh!.vertexCount >= 16);
    }

    [Fact]
    public void ACarDrivenStraightDoesNotSlide()
    {
        using var host = new HeadlessHost();
        var car = Settled(host);
        car.body.velocity = new Vector3(0f, 0f, 10f);
        WheelsCar.Steps(host, 20);
        // One call is enough, because the colliders keep their torque through the steps that
        // follow.
        car.wheels.ApplyMotorTorque(100f, 250f);
        // Setting the speed at once made the still wheels skid for a moment: those marks stay.
        var marks = car.wheels.skidMarksMesh?.vertexCount ?? 0;
        var most = 0f;
        for (var step = 0; step < 300; step++)
        {
            // Single steps, so that a slide lasting just one step is not missed.
            WheelsCar.Steps(host, 1);
            foreach (var slip in car.wheels.slips)
            {
                most = MathF.Max(most, slip);
            }
        }

        Assert.True(car.speed > 12.5f, $"the car accelerates: {car.speed} m/s");
        Assert.Equal(0f, most);
        Assert.Equal(marks, car.wheels.skidMarksMesh?.vertexCount ?? 0);
    }

    [Fact]
    public void AnAirborneCarDoesNotSlide()
    {
        using var host = new HeadlessHost();
        var car = new WheelsCar(new Vector3(0f, 50f, 0f), ground: false);
        // The torque spins this wheel with nothing to grip, so only the lack of ground contact
        // keeps its slide at 0.
        car.Collider(2).motorTorque = 500f;
        WheelsCar.Steps(host, 30);

        Assert.All(car.wheels.slips, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void ACarThrownSidewaysSlidesUntilItsTyresGrip()
    {
        using var host = new HeadlessHost();
        var car = Settled(host);
        // 10 m/s ahead and 8 m/s to the right: lateral slip 0.8 on every wheel.
        car.body.velocity = new Vector3(8f, 0f, 10f);
        // The wheels' script reads the hits of the step before: the slide shows one step later.
        var slides = new float[4];
        var directions = new Vector3[4];
        for (var step = 0; step < 3; step++)
        {
            WheelsCar.Steps(host, 1);
            for (var i = 0; i < 4; i++)
            {
                // Keeps the direction that belongs to the strongest slide, as the peak may come at
                // a different step for each wheel.
                if (car.wheels.slips[i] > slides[i])
                {
                    slides[i] = car.wheels.slips[i];
                    directions[i] = car.wheels.slipingDirections[i];
                }
            }
        }

        for (var i = 0; i < 4; i++)
        {
            Assert.True(slides[i] > 0.1f, $"wheel {i}: slide {slides[i]}");
            Assert.True(directions[i].X > 0.5f, $"wheel {i} slides along {directions[i]}");
        }
        WheelsCar.Steps(host, 100);
        Assert.All(car.wheels.slips, s => Assert.Equal(0f, s));
    }
}
