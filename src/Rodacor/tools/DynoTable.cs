/*
 * Prints one finished dyno result as fixed-width text, in the order acceleration, gear shifts,
 * braking, idle. Write only formats: it reads the figures from the result it is given, works out
 * just the shift share, the highest gear reached and the centimetre values, and sends each line to
 * the caller's writer.
 */
using System.Globalization;

namespace Rodacor.Tools;

/// <summary>The dyno's figures as a table for the terminal.</summary>
internal static class DynoTable
{
    public static void Write(DynoResult result, TextWriter output)
    {
        // The invariant culture keeps the decimal point a point whatever the machine's locale.
        var c = CultureInfo.InvariantCulture;
        var accel = result.accel;
        output.WriteLine($"dyno: {result.car}, flat straight, {DynoTrack.Step.ToString(c)} s physics steps");
        output.WriteLine();
        output.WriteLine("Acceleration: standing start, full throttle, automatic gears");
        output.WriteLine(accel.timeTo100Kmh is { } t100
            ? string.Create(c, $"  0-100 km/h     {t100,8:0.00} s")
            : string.Create(c, $"  0-100 km/h     not reached in {accel.timeLimit:0} s"));
        var settled = accel.topSpeedSettled ? "" : string.Create(c, $", still rising at {accel.timeLimit:0} s");
        output.WriteLine(string.Create(c, $"  top speed      {accel.topSpeedKmh,8:0.0} km/h at {accel.topSpeedAt:0.0} s{settled}"));
        output.WriteLine();
        output.WriteLine("  shift    at s    km/h     rpm   gear top km/h   share");
        foreach (var s in accel.shifts)
        {
            // How much of the gear's top speed was used at the shift: 57 km/h in a gear good for
            // 60 gives 0.95. The test avoids dividing by zero.
            var share = s.topGearSpeedKmh > 0 ? s.speedKmh / s.topGearSpeedKmh : 0;
            output.WriteLine(string.Create(c, $"  {s.from} -> {s.to}  {s.t,6:0.00}  {s.speedKmh,6:0.0}  {s.rpm,6:0}   {s.topGearSpeedKmh,13:0.0}   {share,5:0.00}"));
        }
        // The highest gear is taken from the shifts' targets, since the result holds only the gear
        // count.
        var highest = 0;
        foreach (var s in accel.shifts)
        {
            highest = Math.Max(highest, s.to);
        }
        if (highest < accel.gearsCount)
        {
            output.WriteLine($"  (gear {accel.gearsCount} never reached; highest {highest})");
        }
        output.WriteLine();
        var brake = result.brake;
        output.WriteLine(string.Create(c, $"Braking: full brakes from {brake.fromKmh:0.0} km/h"));
        output.WriteLine(brake.stopped
            ? string.Create(c, $"  stopping distance {brake.distanceM,6:0.0} m in {brake.timeS:0.00} s, mean {brake.meanDecelerationG:0.00} g")
            : string.Create(c, $"  not stopped after {brake.timeS:0.0} s and {brake.distanceM:0.0} m"));
        output.WriteLine();
        var idle = result.idle;
        output.WriteLine(string.Create(c, $"Idle: neutral, no controls, {idle.seconds:0} s"));
        output.WriteLine(string.Create(c, $"  mean {idle.meanRpm:0} rpm, spread {idle.spreadRpm:0.0} rpm (sd), {idle.lowestRpm:0} to {idle.highestRpm:0}; motor idle {idle.motorMinRpm} rpm"));
        // Metres become centimetres here: 0.0123 prints as 1.23.
        output.WriteLine(string.Create(c, $"  rolled {idle.rolledM * 100:0.00} cm ({idle.rolledForwardM * 100:0.00} cm forward)"));
    }
}
