using System.Collections;

namespace Rodacor.Engine.Core;

/// <summary>
/// A stepwise routine run by the world for a script. A step may yield <c>null</c> (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForPhysicsStep"/>, <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IRoutineOperation"/> or a <see cref="Task"/> (polled each frame), another
/// <see cref="IEnumerator"/> (run to its end first) or a <see cref="Routine"/> (waited for).
/// </summary>
/// <remarks>The routine ends when its script's object is deactivated or destroyed, or on <see cref="Stop"/>.</remarks>
public sealed class Routine
{
    private readonly List<IEnumerator> m_stack = new(2);

    internal Routine(Script owner, IEnumerator body)
    {
        this.owner = owner;
        m_stack.Add(body);
    }

    internal Script owner { get; }

    internal RoutineWaitKind waitKind;
    internal double resumeAt;
    internal object? waitingOn;

    /// <summary>Whether the routine has neither finished nor been stopped.</summary>
    public bool isRunning { get; private set; } = true;

    /// <summary>Stops the routine; it takes no further steps.</summary>
    public void Stop() => isRunning = false;

    /// <summary>Runs steps until the routine yields a wait or ends; returns what it yielded.</summary>
    internal bool Advance(out object? yielded)
    {
        yielded = null;
        while (isRunning && m_stack.Count > 0)
        {
            var top = m_stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, owner.name);
                isRunning = false;
                return false;
            }
            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                m_stack.Add(nested);
                continue;
            }
            yielded = top.Current;
            return true;
        }
        isRunning = false;
        return false;
    }
}

/// <summary>What a routine waits for.</summary>
internal enum RoutineWaitKind
{
    NextFrame,
    Seconds,
    PhysicsStep,
    EndOfFrame,
    Poll,
}
