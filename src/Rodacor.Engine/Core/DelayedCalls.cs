/*
 * Queues script calls and object destructions until the world's running time reaches their due
 * time. Add turns a method name into a delegate and appends it, while Cancel only flags entries.
 * RunDue invokes what is due, then drops flagged entries and those of destroyed scripts, and last
 * passes due objects to EngineObject.Destroy. No entry changes its index while calls run, so an
 * action may itself add or cancel calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rodacor.Engine.Core;

/// <summary>Delayed calls by method name, and delayed destruction; both checked once per frame.</summary>
internal sealed class DelayedCalls
{
    /// <summary>
    /// Failed lookups are cached as null too, so reflection runs about once per type and name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private struct Call
    {
        public Script target;
        public string methodName;
        public Action action;
        public double due;
        /// <summary>
        /// Seconds between runs; zero or less means the call runs once.
        /// </summary>
        public float repeat;
        public bool cancelled;
    }

    private readonly World m_world;
    private readonly List<Call> m_calls = new();
    private readonly List<(EngineObject obj, double due)> m_destroys = new();

    public DelayedCalls(World world) => m_world = world;

    public void Add(Script target, string methodName, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = s_methods.GetOrAdd((target.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            Log.Error($"{target.name}: no method {methodName} to call later.");
            return;
        }
        m_calls.Add(new Call
        {
            target = target,
            methodName = methodName,
            action = method.CreateDelegate<Action>(target),
            due = m_world.time.timeAsDouble + Math.Max(0f, delay),
            repeat = repeat,
        });
    }

    public void Cancel(Script target, string? methodName)
    {
        for (var i = 0; i < m_calls.Count; i++)
        {
            var call = m_calls[i];
            if (ReferenceEquals(call.target, target) && (methodName is null || call.methodName == methodName))
            {
                call.cancelled = true;
                // Call is a struct, so the changed copy must be stored back.
                m_calls[i] = call;
            }
        }
    }

    public bool IsPending(Script target, string methodName)
    {
        foreach (var call in m_calls)
        {
            if (!call.cancelled && ReferenceEquals(call.target, target) && call.methodName == methodName)
            {
                return true;
            }
        }
        return false;
    }

    public void AddDestroy(EngineObject obj, float delay) => m_destroys.Add((obj, m_world.time.timeAsDouble + delay));

    /// <summary>Runs the calls that are due; calls added meanwhile wait for the next frame.</summary>
    public void RunDue()
    {
        var now = m_world.time.timeAsDouble;
        // Fixing the count here keeps a zero-delay call added by an action out of this pass.
        var count = m_calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = m_calls[i];
            if (call.cancelled || call.target.isDestroyed || now < call.due)
            {
                continue;
            }
            if (call.repeat > 0f)
            {
                // Stepping from the due time, not from now, keeps the rhythm: due 1.0, repeat 0.5,
                // run at 1.2 gives 1.5, not 1.7.
                call.due += call.repeat;
            }
            else
            {
                call.cancelled = true;
            }
            // Stored before the action runs; storing afterwards would overwrite a Cancel made
            // inside it.
            m_calls[i] = call;
            try
            {
                call.action();
            }
            catch (Exception e)
            {
                Log.Exception(e, call.target.name);
            }
        }
        m_calls.RemoveAll(static c => c.cancelled || c.target.isDestroyed);

        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = m_destroys.Count - 1; i >= 0; i--)
        {
            if (now >= m_destroys[i].due)
            {
                var obj = m_destroys[i].obj;
                m_destroys.RemoveAt(i);
                EngineObject.Destroy(obj);
            }
        }
    }
}
