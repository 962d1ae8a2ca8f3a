namespace Rodacor.Engine.Core;

/// <summary>Yielded by a routine to resume after this many seconds of running time.</summary>
/// <param name="seconds">How long to wait.</param>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How long to wait, seconds.</summary>
    public float seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to resume at the end of the next physics step (after its collision callbacks).</summary>
public sealed class WaitForPhysicsStep
{
    /// <summary>The one instance; yield it freely, it holds no state.</summary>
    public static readonly WaitForPhysicsStep instance = new();
}

/// <summary>Yielded by a routine to resume at the end of the frame, after everything was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance; yield it freely, it holds no state.</summary>
    public static readonly WaitForEndOfFrame instance = new();
}

/// <summary>A background operation that a routine can wait for; polled once per frame on the main thread.</summary>
public interface IRoutineOperation
{
    /// <summary>Whether the operation has finished.</summary>
    bool isDone { get; }
}

/// <summary>Yielded by a routine to resume once a condition holds; the condition is polled each frame.</summary>
/// <param name="condition">Polled on the main thread.</param>
public sealed class WaitUntil(Func<bool> condition) : IRoutineOperation
{
    /// <inheritdoc/>
    public bool isDone => condition();
}
