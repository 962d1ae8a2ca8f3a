namespace Rodacor.Engine.Core;

/// <summary>A source of seconds for the host's frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock began.</summary>
    double now { get; }
}

/// <summary>The real clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch m_watch = System.Diagnostics.Stopwatch.StartNew();

    /// <inheritdoc/>
    public double now => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to, for deterministic tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc/>
    public double now { get; private set; }

    /// <summary>Moves the clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => now += seconds;
}
