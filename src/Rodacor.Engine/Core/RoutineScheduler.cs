/*
 * Runs script routines, enumerator bodies that pause at each yield, on the calling thread. Start
 * registers a routine with its owner and steps it at once; Step then files it in one of three wait
 * lists according to what it yielded. The Resume methods each drain one list, stepping the
 * routines that are due and re-queuing the rest. Stopping only marks a routine, so its wait-list
 * entry lingers until that list is next resumed.
 */
using System.Collections;

namespace Rodacor.Engine.Core;

/// <summary>Keeps the world's routines by what they wait for and resumes them at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World m_world;
    private List<Routine> m_frame = new();
    private List<Routine> m_physics = new();
    private List<Routine> m_endOfFrame = new();
    /// <summary>
    /// Empty between rounds. Resume trades it for the list being drained, so two buffers are reused
    /// instead of allocating one per round.
    /// </summary>
    private List<Routine> m_spare = new();

    public RoutineScheduler(World world) => m_world = world;

    /// <summary>
    /// Includes stopped routines not yet swept out of their list.
    /// </summary>
    public int count => m_frame.Count + m_physics.Count + m_endOfFrame.Count;

    public Routine Start(Script owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.sceneObject.activeInHierarchy || owner.isDestroyed)
        {
            Log.Warning($"{owner.name}: cannot start a routine on an inactive object.");
            routine.Stop();
            return routine;
        }
        (owner.routines ??= new List<Routine>()).Add(routine);
        // Runs the body up to its first yield before Start returns. Registering first lets a body
        // that ends right here be removed again by Forget.
        Step(routine);
        return routine;
    }

    public void StopAll(Script owner)
    {
        if (owner.routines is null)
        {
            return;
        }
        foreach (var routine in owner.routines)
        {
            routine.Stop();
        }
        owner.routines.Clear();
    }

    /// <summary>Resumes the routines waiting for the next frame, for seconds, or polling an operation.</summary>
    public void ResumeFrame() => Resume(ref m_frame, RoutineWaitKind.NextFrame);

    public void ResumePhysicsStep() => Resume(ref m_physics, RoutineWaitKind.PhysicsStep);

    public void ResumeEndOfFrame() => Resume(ref m_endOfFrame, RoutineWaitKind.EndOfFrame);

    private void Resume(ref List<Routine> list, RoutineWaitKind kind)
    {
        if (list.Count == 0)
        {
            return;
        }
        // Swap in an empty list so that routines resumed now and waiting again land in the next round.
        var current = list;
        list = m_spare;
        m_spare = current;
        // Read once, so the whole round is judged against the same time.
        var now = m_world.time.timeAsDouble;
        for (var i = 0; i < current.Count; i++)
        {
            var routine = current[i];
            if (!routine.isRunning)
            {
                Forget(routine);
                continue;
            }
            if (!IsDue(routine, kind, now))
            {
                list.Add(routine);
                continue;
            }
            Step(routine);
        }
        current.Clear();
    }

    /// <summary>
    /// Seconds and Poll ignore kind because Step puts them only in m_frame. A faulted or cancelled
    /// task also counts as completed, so the routine resumes then too.
    /// </summary>
    private static bool IsDue(Routine routine, RoutineWaitKind kind, double now) => routine.waitKind switch
    {
        RoutineWaitKind.Seconds => now >= routine.resumeAt,
        RoutineWaitKind.Poll => routine.waitingOn switch
        {
            IRoutineOperation op => op.isDone,
            Task task => task.IsCompleted,
            Routine other => !other.isRunning,
            _ => true,
        },
        _ => routine.waitKind == kind,
    };

    private void Step(Routine routine)
    {
        var owner = routine.owner;
        if (owner.isDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            // No return here: the routine leaves its owner's list through the Advance check below.
            routine.Stop();
        }
        if (!routine.Advance(out var yielded))
        {
            Forget(routine);
            return;
        }
        routine.waitingOn = null;
        switch (yielded)
        {
            case null:
                routine.waitKind = RoutineWaitKind.NextFrame;
                m_frame.Add(routine);
                break;
            case WaitForSeconds wait:
                routine.waitKind = RoutineWaitKind.Seconds;
                // Counted from the time of this yield: waiting 0.5 at 10.0 gives 10.5, and if the
                // frame that resumes it is at 10.51, the next such wait ends at 11.01. Zero still
                // waits for a later ResumeFrame.
                routine.resumeAt = m_world.time.timeAsDouble + wait.seconds;
                m_frame.Add(routine);
                break;
            case WaitForPhysicsStep:
                routine.waitKind = RoutineWaitKind.PhysicsStep;
                m_physics.Add(routine);
                break;
            case WaitForEndOfFrame:
                routine.waitKind = RoutineWaitKind.EndOfFrame;
                m_endOfFrame.Add(routine);
                break;
            // First polled in a later ResumeFrame, so even a finished operation costs one round.
            case IRoutineOperation or Task or Routine:
                routine.waitKind = RoutineWaitKind.Poll;
                routine.waitingOn = yielded;
                m_frame.Add(routine);
                break;
            default:
                // Anything else means "next frame", as a bare yield does.
                routine.waitKind = RoutineWaitKind.NextFrame;
                m_frame.Add(routine);
                break;
        }
    }

    /// <summary>
    /// Does nothing when StopAll has already cleared the owner's list.
    /// </summary>
    private static void Forget(Routine routine) => routine.owner.routines?.Remove(routine);
}
