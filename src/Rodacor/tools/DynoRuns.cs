using System.Numerics;

namespace Rodacor.Tools;

/// <summary>The dyno's three runs, each on a fresh track and car: acceleration, braking and idle.</summary>
internal static class DynoRuns
{
    /// <summary>Simulated seconds the acceleration run may take.</summary>
    public const float AccelTimeLimit = 60f;

    /// <summary>Seconds between two points of the trace.</summary>
    public const float TraceInterval = 0.1f;

    /// <summary>The speed the braking run starts from, km/h.</summary>
    public const float BrakeFromKmh = 100f;

    /// <summary>Seconds the engine idles.</summary>
    public const float IdleSeconds = 10f;

    // The top speed counts as reached once it has not risen by this much for this long.
    private const float PlateauKmh = 0.5f;
    private const float PlateauSeconds = 8f;

    // Speeds below this count as standing still, km/h.
    private const float StandstillKmh = 0.1f;

    /// <summary>Full throttle from a standstill, the driver shifting by itself.</summary>
    public static DynoAccel Accelerate(DynoTrack track)
    {
        var car = track.car;
        var trace = new List<DynoSample>();
        var shifts = new List<DynoShift>();
        var steps = (int)MathF.Round(AccelTimeLimit / DynoTrack.Step);
        var traceEvery = (int)MathF.Round(TraceInterval / DynoTrack.Step);
        double? timeTo100 = null;
        float top = 0f, topAt = 0f, plateauTop = 0f, plateauFrom = 0f;
        var settled = false;
        var shifting = false;
        DynoShift? pending = null;
        var previousSpeed = track.speedKmh;

        track.controls.Acceleration(true);
        trace.Add(Sample(track, 0f));
        for (var i = 1; i <= steps; i++)
        {
            track.Frame();
            var t = i * DynoTrack.Step;
            var v = track.speedKmh;
            if (timeTo100 is null && v >= BrakeFromKmh)
            {
                // Between two frames the speed is close to linear: interpolate the crossing.
                var part = v > previousSpeed ? (BrakeFromKmh - previousSpeed) / (v - previousSpeed) : 1f;
                timeTo100 = Math.Round(t - DynoTrack.Step + (part * DynoTrack.Step), 2);
            }
            previousSpeed = v;

            if (track.driver.isShiftingGear && !shifting)
            {
                // The driver asked for the change in this frame: the car is still in the old gear.
                pending = car.gear >= 1
                    ? new DynoShift { t = Math.Round(t, 2), from = car.gear, speedKmh = Math.Round(v, 1), rpm = Math.Round(car.motorRpm), topGearSpeedKmh = Math.Round(car.topGearSpeed, 1) }
                    : null;
            }
            else if (!track.driver.isShiftingGear && shifting && pending is not null)
            {
                shifts.Add(new DynoShift { t = pending.t, from = pending.from, to = car.gear, speedKmh = pending.speedKmh, rpm = pending.rpm, topGearSpeedKmh = pending.topGearSpeedKmh });
                pending = null;
            }
            shifting = track.driver.isShiftingGear;

            if (i % traceEvery == 0)
            {
                trace.Add(Sample(track, t));
            }
            if (v > top)
            {
                top = v;
                topAt = t;
            }
            if (v > plateauTop + PlateauKmh)
            {
                plateauTop = v;
                plateauFrom = t;
            }
            else if (t - plateauFrom >= PlateauSeconds)
            {
                settled = true;
                break;
            }
        }
        track.controls.Acceleration(false);
        return new DynoAccel
        {
            timeTo100Kmh = timeTo100,
            topSpeedKmh = Math.Round(top, 1),
            topSpeedAt = Math.Round(topAt, 2),
            topSpeedSettled = settled,
            timeLimit = AccelTimeLimit,
            gearsCount = car.transmission!.gearsCount,
            shifts = shifts,
            trace = trace,
        };
    }

    /// <summary>Accelerates to 100 km/h (or as fast as the car goes within the time limit), then full brakes to a standstill.</summary>
    public static DynoBrake Brake(DynoTrack track)
    {
        track.controls.Acceleration(true);
        var steps = (int)MathF.Round(AccelTimeLimit / DynoTrack.Step);
        var best = float.MinValue;
        var sinceBest = 0;
        for (var i = 0; i < steps && track.speedKmh < BrakeFromKmh; i++)
        {
            track.Frame();
            // A car that cannot reach 100 km/h brakes from its top speed.
            if (track.speedKmh > best + 0.1f)
            {
                best = track.speedKmh;
                sinceBest = 0;
            }
            else if (++sinceBest * DynoTrack.Step > PlateauSeconds)
            {
                break;
            }
        }
        track.controls.Acceleration(false);
        track.controls.NormalBrake(true);
        var from = track.speedKmh;
        var start = track.root.transform.position;
        var begin = track.time;
        var stopped = false;
        // Stopped within the run or not, the distance is the straight line from the pedal to the end.
        for (var i = 0; i < (int)MathF.Round(30f / DynoTrack.Step); i++)
        {
            track.Frame();
            if (track.speedKmh <= StandstillKmh)
            {
                stopped = true;
                break;
            }
        }
        track.controls.NormalBrake(false);
        var travelled = track.root.transform.position - start;
        var distance = new Vector2(travelled.X, travelled.Z).Length();
        var seconds = track.time - begin;
        return new DynoBrake
        {
            fromKmh = Math.Round(from, 1),
            distanceM = Math.Round(distance, 1),
            timeS = Math.Round(seconds, 2),
            meanDecelerationG = seconds > 0f ? Math.Round(from / 3.6 / seconds / 9.81, 2) : 0,
            stopped = stopped,
        };
    }

    /// <summary>The engine idling in neutral with no control held.</summary>
    public static DynoIdle Idle(DynoTrack track)
    {
        var steps = (int)MathF.Round(IdleSeconds / DynoTrack.Step);
        double sum = 0, squares = 0;
        var low = double.MaxValue;
        var high = double.MinValue;
        var start = track.root.transform.position;
        var forward = track.root.transform.forward;
        for (var i = 0; i < steps; i++)
        {
            track.Frame();
            double rpm = track.car.motorRpm;
            sum += rpm;
            squares += rpm * rpm;
            low = Math.Min(low, rpm);
            high = Math.Max(high, rpm);
        }
        var mean = sum / steps;
        var moved = track.root.transform.position - start;
        return new DynoIdle
        {
            seconds = IdleSeconds,
            rolledM = Math.Round(new Vector2(moved.X, moved.Z).Length(), 4),
            rolledForwardM = Math.Round(Vector3.Dot(moved, forward), 4),
            meanRpm = Math.Round(mean),
            spreadRpm = Math.Round(Math.Sqrt(Math.Max(squares / steps - (mean * mean), 0)), 1),
            lowestRpm = Math.Round(low),
            highestRpm = Math.Round(high),
            motorMinRpm = track.car.minMotorRpm,
        };
    }

    private static DynoSample Sample(DynoTrack track, float t) => new()
    {
        t = Math.Round(t, 2),
        speedKmh = Math.Round(track.speedKmh, 1),
        rpm = Math.Round(track.car.motorRpm),
        gear = track.car.gear,
    };
}
