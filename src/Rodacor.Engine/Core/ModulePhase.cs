namespace Rodacor.Engine.Core;

/// <summary>
/// Where a module runs within each of the frame's hooks. The world calls every hook
/// (<see cref="WorldModule.BeginFrame"/>, <see cref="WorldModule.Simulate"/>, …) on all modules in
/// ascending phase order, and in the order they were added within one phase, so that the
/// order never depends on which module happened to be created first.
/// </summary>
public enum ModulePhase
{
    /// <summary>Services without frame work of their own (content, screen, share sheet).</summary>
    Services = 0,

    /// <summary>Input devices: sampled first at the start of the frame.</summary>
    Input = 100,

    /// <summary>Physics: simulates each step and delivers its collision, trigger and joint callbacks first.</summary>
    Physics = 200,

    /// <summary>Modules that run after physics and scripts: receives at the frame's start, sends after a step's callbacks and at the frame's end (networking).</summary>
    Network = 300,

    /// <summary>Modules that read what scripts set this frame at its end (the audio mixer).</summary>
    Audio = 400,

    /// <summary>Effects simulated after scripts and before the cameras draw (particles).</summary>
    Effects = 500,

    /// <summary>The retained UI and the immediate-mode GUI, drawn over the scene.</summary>
    Interface = 700,

    /// <summary>Reads the finished frame back before it is shown (screenshots).</summary>
    Capture = 800,

    /// <summary>
    /// The renderer: the cameras draw in the render hook (before the interface draws over them) and
    /// it presents the frame after everything else has drawn and read it back.
    /// </summary>
    Display = 900,
}
