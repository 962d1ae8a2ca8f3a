/*
 * Drives the stock car through DynoTrack on a slippery ground and checks that it can still
 * accelerate and recover from a spin. Each test opens its own track through OnGrass, holds the
 * controls down while simulated time passes, then reads the car or its body.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Tools;

namespace Rodacor.Tests.Vehicles;

/// <summary>The stock car on the playground's grass (friction 0.6): it slides, as a car on grass does, and never traps the player.</summary>
public sealed class GrassDrivingTests
{
    private const float GrassFriction = 0.6f;

    [Fact]
    public void Full_throttle_straight_ahead_pulls_away_and_shifts_up()
    {
        using var track = OnGrass();
        track.controls.Acceleration(true);
        var highest = 0;
        for (var i = 0; i < (int)(10f / DynoTrack.Step); i++)
        {
            track.Frame();
            // The peak is kept because the car may have shifted down again by the last frame.
            highest = Math.Max(highest, track.car.gear);
        }
        Assert.True(highest >= 2, $"never left first gear ({track.car.speed:0} km/h)");
        Assert.True(track.car.speed > 50f, $"{track.car.speed:0} km/h after 10 s");
    }

    [Fact]
    public void A_spin_on_full_throttle_and_full_lock_ends_within_two_seconds_of_letting_go()
    {
        using var track = OnGrass();
        track.controls.Acceleration(true);
        track.controls.Turning(1);
        track.Run(8f);
        // Without this check the final range would also pass for a car that never spun.
        Assert.True(track.body.angularVelocity.Y > 0.5f, "the car spins on full throttle and full lock");

        track.controls.Acceleration(false);
        track.controls.Turning(0);
        track.Run(2f);
        Assert.InRange(track.body.angularVelocity.Y, -0.1f, 0.1f);
    }

    private static DynoTrack OnGrass()
    {
        var track = DynoTrack.Open("Cars/Stock/Car", new LogSinks());
        // Replacing the material here gives both tests the grass before their first frame.
        track.ground.material = new PhysicsMaterial { friction = GrassFriction };
        return track;
    }
}
