namespace Rodacor.Tools;

// What the dyno measures, in the shape of its JSON output (the property names are the JSON names).
// Figures are rounded to what a dyno sheet shows; a figure that was never reached is null.

/// <summary>The three runs of one car.</summary>
internal sealed class DynoResult
{
    public required string car { get; init; }
    public required DynoAccel accel { get; init; }
    public required DynoBrake brake { get; init; }
    public required DynoIdle idle { get; init; }
}

/// <summary>Standing start at full throttle with automatic gears.</summary>
internal sealed class DynoAccel
{
    /// <summary>Seconds from pressing the accelerator to 100 km/h; null when not reached within <see cref="timeLimit"/>.</summary>
    public double? timeTo100Kmh { get; init; }
    public double topSpeedKmh { get; init; }
    /// <summary>When the top speed was first reached, s.</summary>
    public double topSpeedAt { get; init; }
    /// <summary>Whether the speed had stopped rising before the run's time limit.</summary>
    public bool topSpeedSettled { get; init; }
    public double timeLimit { get; init; }
    public int gearsCount { get; init; }
    public required IReadOnlyList<DynoShift> shifts { get; init; }
    public required IReadOnlyList<DynoSample> trace { get; init; }
}

/// <summary>One gear change between forward gears, as the driver began it.</summary>
internal sealed class DynoShift
{
    /// <summary>When the change began, s.</summary>
    public double t { get; init; }
    public int from { get; init; }
    public int to { get; init; }
    public double speedKmh { get; init; }
    public double rpm { get; init; }
    /// <summary>The car's <c>topGearSpeed</c> of the gear shifted from, km/h.</summary>
    public double topGearSpeedKmh { get; init; }
}

/// <summary>One point of the acceleration trace.</summary>
internal sealed class DynoSample
{
    public double t { get; init; }
    public double speedKmh { get; init; }
    public double rpm { get; init; }
    public int gear { get; init; }
}

/// <summary>Full brakes from (about) 100 km/h to a standstill.</summary>
internal sealed class DynoBrake
{
    /// <summary>Speed when the brake was pressed, km/h (lower when the car never reached 100 km/h).</summary>
    public double fromKmh { get; init; }
    public double distanceM { get; init; }
    public double timeS { get; init; }
    /// <summary>Mean deceleration over the stop, in g.</summary>
    public double meanDecelerationG { get; init; }
    /// <summary>Whether the car came to a standstill within the run's time limit.</summary>
    public bool stopped { get; init; }
}

/// <summary>The engine idling in neutral.</summary>
internal sealed class DynoIdle
{
    public double seconds { get; init; }
    /// <summary>How far the car moved over the ground during the run, m.</summary>
    public double rolledM { get; init; }
    /// <summary>The part of that along the car's forward axis at the start, m (negative: backwards).</summary>
    public double rolledForwardM { get; init; }
    public double meanRpm { get; init; }
    /// <summary>Standard deviation of the rpm over the run.</summary>
    public double spreadRpm { get; init; }
    public double lowestRpm { get; init; }
    public double highestRpm { get; init; }
    /// <summary>The motor's idle speed setting, for comparison.</summary>
    public int motorMinRpm { get; init; }
}
