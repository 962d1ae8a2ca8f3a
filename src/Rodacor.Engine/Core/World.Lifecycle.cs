/*
 * Takes components through their life: Create, Enable, a queued Start, then registration in the
 * callback lists that the frame dispatches, with Disable taking them out again. Attaching, cloning
 * or loading, the enabled flag and object activation each enter through their own method and meet
 * in Create, Enable and Disable. The flags created, enabledCalled, started and startQueued record
 * how far a component has come, and keep a step from being repeated when callbacks re-enter this
 * code. Exceptions from component callbacks are logged and the sequence continues.
 */
using System.Diagnostics.CodeAnalysis;

namespace Rodacor.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// On an inactive object nothing runs yet; RefreshActive creates and enables the component once
    /// the object becomes active.
    /// </summary>
    internal void OnComponentAttached(Component component)
    {
        if (component.sceneObject.activeInHierarchy)
        {
            Create(component);
            // Tested after Create because OnCreate may have switched the component off or
            // destroyed it.
            if (component.IsSelfEnabled() && !component.isDestroyed)
            {
                Enable(component);
            }
        }
    }

    /// <summary>Runs creation (and enabling) of components attached without callbacks, e.g. by cloning or loading.</summary>
    internal void CreateAttached(SceneObject root)
    {
        var so = root;
        if (so.activeInHierarchy)
        {
            var components = so.componentList;
            // Count is read again on each pass and the flags are checked per component, so one
            // that was added and already run by another component's OnCreate is not run a second
            // time.
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Transform || c.isDestroyed)
                {
                    continue;
                }
                if (!c.created)
                {
                    Create(c);
                }
                if (c.IsSelfEnabled() && !c.enabledCalled && !c.isDestroyed)
                {
                    Enable(c);
                }
            }
        }
        // Children follow the object's own components, so a parent's OnCreate and OnEnable come
        // before those of its children. Each child tests its own active state.
        var children = so.transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            CreateAttached(children[i].sceneObject);
        }
    }

    /// <summary>
    /// The created flag is set before OnCreate, so a refresh triggered from inside it does not
    /// create the component again. It stays set when OnCreate throws: creation is not retried, and
    /// the modules are still told.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    private void Create(Component c)
    {
        c.created = true;
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            Log.Exception(e, c.name);
        }
        foreach (var module in m_hooks)
        {
            module.OnComponentCreated(c);
        }
    }

    /// <summary>
    /// The enabledCalled flag is set before OnEnable so that switching the component off inside the
    /// callback is seen as a change and runs Disable.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    private void Enable(Component c)
    {
        c.enabledCalled = true;
        try
        {
            c.OnEnable();
        }
        catch (Exception e)
        {
            Log.Exception(e, c.name);
        }
        if (!c.enabledCalled || c.isDestroyed)
        {
            // OnEnable itself switched the component off or destroyed it.
            return;
        }
        foreach (var module in m_hooks)
        {
            module.OnComponentActiveChanged(c, true);
        }
        // Only a component that has started goes straight back into the callback lists. For one
        // enabled the first time, FlushStarts registers it after Start, so Update does not come
        // before Start.
        if (c.started)
        {
            Register(c);
        }
        else if (!c.startQueued)
        {
            // Keeps a component that is switched on, off and on again before the flush from being
            // queued twice.
            c.startQueued = true;
            m_pendingStarts.Add(c);
        }
    }

    /// <summary>
    /// Leaves the callback lists before OnDisable runs, so the component is out of them even if
    /// that callback throws. An entry in m_pendingStarts is left there; FlushStarts skips it when
    /// enabledCalled is false.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    private void Disable(Component c)
    {
        c.enabledCalled = false;
        Unregister(c);
        try
        {
            c.OnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e, c.name);
        }
        foreach (var module in m_hooks)
        {
            module.OnComponentActiveChanged(c, false);
        }
    }

    /// <summary>
    /// Adds a script only to the lists of the callbacks it has, so Dispatch does not visit scripts
    /// with nothing to call. Components that are not scripts still get Start but no frame
    /// callbacks.
    /// </summary>
    private void Register(Component c)
    {
        if (c is not Script s)
        {
            return;
        }
        if (s.callbacks.Has(CallbackKindFlags.Update))
        {
            m_update.Add(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.LateUpdate))
        {
            m_lateUpdate.Add(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.FixedUpdate))
        {
            m_fixedUpdate.Add(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.OnGui))
        {
            m_onGui.Add(s);
        }
    }

    private void Unregister(Component c)
    {
        // A script that has not started was not registered, so there is nothing to remove.
        if (c is not Script s || !s.started)
        {
            return;
        }
        if (s.callbacks.Has(CallbackKindFlags.Update))
        {
            m_update.Remove(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.LateUpdate))
        {
            m_lateUpdate.Remove(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.FixedUpdate))
        {
            m_fixedUpdate.Remove(s);
        }
        if (s.callbacks.Has(CallbackKindFlags.OnGui))
        {
            m_onGui.Remove(s);
        }
    }

    /// <summary>Runs the start callback of every component that became active since the last flush.</summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    internal void FlushStarts()
    {
        if (m_pendingStarts.Count == 0)
        {
            return;
        }
        // Start callbacks may add components; those are appended and started in the same flush.
        for (var i = 0; i < m_pendingStarts.Count; i++)
        {
            var c = m_pendingStarts[i];
            // Cleared before the skip test, so a component passed over because it is disabled can
            // be queued again by its next Enable.
            c.startQueued = false;
            if (c.isDestroyed || c.started || !c.enabledCalled)
            {
                continue;
            }
            // Set before the call, so a Start that throws is not retried; the script is still
            // registered below and gets its frame callbacks.
            c.started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, c.name);
            }
            // Start may have disabled or destroyed the component, which must then stay out of the
            // lists.
            if (c.enabledCalled && !c.isDestroyed)
            {
                Register(c);
            }
        }
        // Cleared only after the loop, since the index walks the same list that Enable appends to.
        m_pendingStarts.Clear();
    }

    /// <summary>
    /// Brings the callbacks in line with the enabled flag by comparing it with enabledCalled; when
    /// the two agree nothing runs. On an inactive object the flag takes effect later, through
    /// RefreshActive.
    /// </summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.sceneObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            if (!b.created)
            {
                Create(b);
            }
            Enable(b);
        }
        else if (!b.enabled && b.enabledCalled)
        {
            Disable(b);
        }
    }

    internal void RefreshActive(SceneObject obj)
    {
        // A destroyed object counts as inactive. When the result equals the cached state the walk
        // stops here and does not visit the children.
        var now = obj.ComputeActiveInHierarchy() && !obj.isDestroyed;
        if (now == obj.activeInHierarchyCache)
        {
            return;
        }
        // Stored before any callback runs, so a nested call for this object compares with the new
        // state and does not repeat the work.
        obj.activeInHierarchyCache = now;
        var components = obj.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform)
            {
                continue;
            }
            if (now)
            {
                if (!c.created)
                {
                    Create(c);
                }
                if (c.IsSelfEnabled() && !c.enabledCalled && !c.isDestroyed)
                {
                    Enable(c);
                }
            }
            else
            {
                if (c.enabledCalled)
                {
                    Disable(c);
                }
                // Outside the enabledCalled test, so routines of a script that was already
                // disabled stop too. Switching off just the script, through RefreshEnabled, does
                // not stop them here.
                if (c is Script s)
                {
                    routines.StopAll(s);
                }
            }
        }
        // The object's own components go first when activating and when deactivating alike; each
        // child then compares against its own cached state.
        var children = obj.transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActive(children[i].sceneObject);
        }
    }

    /// <summary>
    /// Only passes the change on to the modules; active state is not recomputed here.
    /// </summary>
    internal void OnParentChanged(Transform t)
    {
        foreach (var module in m_hooks)
        {
            module.OnParentChanged(t);
        }
    }
}
