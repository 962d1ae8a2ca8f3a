using System.Collections;

namespace Rodacor.Engine.Core;

/// <summary>
/// A game script: a behaviour whose overridden callbacks the world calls on the main thread.
/// Only the callbacks a script kind overrides are dispatched, so an empty callback costs nothing.
/// </summary>
/// <remarks>
/// Inactive objects and disabled scripts get no frame, late-frame or physics callbacks; plain
/// event handlers on them still run. An exception thrown by a callback is logged with the
/// object's name and that step is skipped; the frame goes on.
/// </remarks>
public abstract partial class Script : Behaviour
{
    internal readonly CallbackKinds callbacks;

    /// <summary>Makes a script; the world reads which callbacks the kind overrides once per kind.</summary>
    protected Script()
    {
        callbacks = CallbackKinds.Of(GetType());
    }

    /// <summary>Once per rendered frame, after the physics steps of that frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Once per frame after every <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Once per physics step, before the simulation advances.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>In the immediate-mode GUI pass of the frame.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Starts a stepwise routine; its first step runs at once.</summary>
    /// <returns>A handle to stop it with.</returns>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return world.routines.Start(this, routine);
    }

    /// <summary>Stops a routine this script started.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this script started.</summary>
    public void StopAllRoutines() => world.routines.StopAll(this);

    /// <summary>Calls the method named <paramref name="methodName"/> (no parameters) after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => world.delayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => world.delayedCalls.Add(this, methodName, delay, repeatRate);

    /// <summary>Cancels every pending delayed call of the named method on this script.</summary>
    public void CancelInvoke(string methodName) => world.delayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call on this script.</summary>
    public void CancelInvoke() => world.delayedCalls.Cancel(this, null);

    /// <summary>Whether a delayed call of the named method is pending on this script.</summary>
    public bool IsInvoking(string methodName) => world.delayedCalls.IsPending(this, methodName);
}
