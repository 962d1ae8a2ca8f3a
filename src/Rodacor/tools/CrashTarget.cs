namespace Rodacor.Tools;

/// <summary>What the crash test drives the car into.</summary>
internal enum CrashTarget
{
    /// <summary>The playground's Crash Wall, or a concrete wall on a flat ground.</summary>
    Wall,

    /// <summary>A steel pole 0.3 m across.</summary>
    Pole,

    /// <summary>Another stock car, parked across the way.</summary>
    Car,
}
