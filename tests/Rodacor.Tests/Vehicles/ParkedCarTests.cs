using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Tools;

namespace Rodacor.Tests.Vehicles;

/// <summary>The stock car left alone, on level ground and on slopes, in the gears a parked car is left in.</summary>
public sealed class ParkedCarTests
{
    private const float Minute = 60f;

    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(0f, 0, true)]
    [InlineData(5f, 0, true)]
    [InlineData(-5f, 0, true)]
    [InlineData(5f, -1, true)]
    [InlineData(-5f, 1, true)]
    public void AParkedCarStaysWhereItWasLeftForAMinute(float gradePercent, int gear, bool handBrake)
    {
        using var track = Park(gradePercent, gear, handBrake);
        var start = track.root.transform.position;
        track.Run(Minute);
        var moved = Vector3.Distance(track.root.transform.position, start);
        Assert.True(moved < 0.01f, $"moved {moved * 100f:0.00} cm in a minute");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void InGearWithNoPedalTheCarNeverRollsAgainstTheGear(int gear)
    {
        // Engaging a gear may nudge the car the gear's way (the clutch drags as it opens), never the other.
        using var track = Park(0f, gear, false);
        var start = track.root.transform.position;
        var forward = track.root.transform.forward;
        var worst = 0f;
        for (var i = 0; i < (int)(Minute / DynoTrack.Step); i++)
        {
            track.Frame();
            worst = MathF.Max(worst, -gear * Vector3.Dot(track.root.transform.position - start, forward));
        }
        Assert.True(worst < 0.001f, $"rolled {worst * 100f:0.00} cm against the gear");
    }

    [Fact]
    public void OnASlopeWithoutTheHandBrakeTheCarRollsDownhill()
    {
        // The holds above come from the brakes and the tyres' grip, not from a tyre that never lets go.
        using var track = DynoTrack.Open("Cars/Stock/Car", new LogSinks(), 5f);
        var start = track.root.transform.position;
        track.Run(5f);
        Assert.True(Vector3.Dot(track.root.transform.position - start, track.root.transform.forward) < -1f);
    }

    private static DynoTrack Park(float gradePercent, int gear, bool handBrake)
    {
        var track = DynoTrack.Open("Cars/Stock/Car", new LogSinks(), gradePercent);
        track.controls.ShiftGear(gear);
        track.controls.HandBrake(handBrake);
        track.Run(3f);
        Assert.Equal(gear, track.car.gear);
        return track;
    }
}
