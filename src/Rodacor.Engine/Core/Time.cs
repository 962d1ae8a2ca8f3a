namespace Rodacor.Engine.Core;

/// <summary>The current world's clock, for scripts. See <see cref="GameTime"/>.</summary>
public static class Time
{
    /// <summary>Running time in seconds (the physics step's own time inside physics callbacks).</summary>
    public static float time => World.Current.time.time;

    /// <summary>Frame time in seconds, never 0 (the step length inside physics callbacks).</summary>
    public static float deltaTime => World.Current.time.deltaTime;

    /// <summary>Physics step length in seconds.</summary>
    public static float fixedDeltaTime
    {
        get => World.Current.time.fixedDeltaTime;
        set => World.Current.time.fixedDeltaTime = value;
    }

    /// <summary>Running time of the current or last physics step.</summary>
    public static float fixedTime => World.Current.time.fixedTime;

    /// <summary>How far the frame runs ahead of the last physics step, as a fraction of a step (0 … 1).</summary>
    public static float physicsStepFraction => World.Current.time.physicsStepFraction;

    /// <summary>Frames begun so far.</summary>
    public static int frameCount => World.Current.time.frameCount;

    /// <summary>Seconds since start from the host's real clock.</summary>
    public static double realtimeSinceStartup => World.Current.time.realtimeSinceStartup;
}
