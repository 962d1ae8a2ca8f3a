namespace Rodacor.Engine.Core;

/// <summary>
/// The world's clock as scripts read it. Outside the physics callbacks the running time is the
/// frame's; inside them it is that step's own time, which stays put within a step and advances
/// between the steps of one frame.
/// </summary>
public sealed class GameTime
{
    private float m_fixedDeltaTime = 0.01f;

    /// <summary>Running time in seconds: of the frame, or of the physics step inside physics callbacks.</summary>
    public float time => inPhysicsStep ? fixedTime : frameTime;

    /// <summary>Frame time in seconds, never 0; inside physics callbacks the physics step length.</summary>
    public float deltaTime => inPhysicsStep ? m_fixedDeltaTime : frameDeltaTime;

    /// <summary>Physics step length in seconds (default 0.01, i.e. 100 steps a second).</summary>
    public float fixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set
        {
            if (!(value >= 1e-4f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A physics step lasts 0.0001 to 1 second.");
            }
            m_fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame time the world accepts; longer frames are clamped and flagged.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 15f;

    /// <summary>Running time of the frame, seconds.</summary>
    public float frameTime { get; private set; }

    /// <summary>Running time of the current (or last) physics step, seconds.</summary>
    public float fixedTime { get; private set; }

    /// <summary>The current frame's length, seconds, after clamping.</summary>
    public float frameDeltaTime { get; private set; } = 0.01f;

    /// <summary>Running time as a double, for long sessions.</summary>
    public double timeAsDouble { get; private set; }

    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public int frameCount { get; private set; }

    /// <summary>Whether this frame was longer than <see cref="maximumDeltaTime"/> and was clamped.</summary>
    public bool frameWasClamped { get; private set; }

    /// <summary>Whether a physics callback or step is running now.</summary>
    public bool inPhysicsStep { get; private set; }

    /// <summary>Unscaled seconds since the world began, from the host's clock.</summary>
    public double realtimeSinceStartup { get; internal set; }

    private double m_accumulator;

    /// <summary>
    /// How far the frame's time runs ahead of the last physics step, as a fraction of a step (0 … 1):
    /// the factor by which interpolated bodies are drawn between their last two physics poses.
    /// </summary>
    public float physicsStepFraction => (float)Math.Clamp(m_accumulator / m_fixedDeltaTime, 0.0, 1.0);

    internal void BeginFrame(float requested)
    {
        frameCount++;
        // The frame time is never 0, also on the first frame (a clock may report no time passed).
        var dt = float.IsFinite(requested) && requested > 0f ? requested : m_fixedDeltaTime;
        frameWasClamped = dt > maximumDeltaTime;
        if (frameWasClamped)
        {
            dt = maximumDeltaTime;
        }
        frameDeltaTime = dt;
        timeAsDouble += dt;
        frameTime = (float)timeAsDouble;
        m_accumulator += dt;
    }

    /// <summary>Takes one physics step out of the accumulator, if one is due.</summary>
    internal bool TryBeginPhysicsStep()
    {
        // A tiny tolerance keeps frames of exactly n steps (0.02 s at 0.01 s) from losing a step to rounding.
        if (m_accumulator + 1e-7 < m_fixedDeltaTime)
        {
            return false;
        }
        m_accumulator -= m_fixedDeltaTime;
        m_fixedTimeDouble += m_fixedDeltaTime;
        fixedTime = (float)m_fixedTimeDouble;
        inPhysicsStep = true;
        return true;
    }

    private double m_fixedTimeDouble;

    internal void EndPhysicsStep() => inPhysicsStep = false;
}
