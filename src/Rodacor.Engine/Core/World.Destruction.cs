/*
 * Queues engine objects for destruction and later tears them down in one flush. ScheduleDestroy
 * hands a delayed request to the delayed calls and puts any other into m_pendingDestroys, which
 * FlushDestroys works through in order. DestroyObjectNow disables a scene object's whole subtree
 * before destroying any component in it, and unlinks the object from its parent or scene last.
 */
using System.Diagnostics.CodeAnalysis;

namespace Rodacor.Engine.Core;

public sealed partial class World
{
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            // The request is refused, so the mark is cleared; otherwise the living transform would
            // still count as pending.
            obj.isDestroyPending = false;
            Log.Error($"{obj.name}: a transform cannot be destroyed on its own; destroy its object.");
            return;
        }
        if (delay > 0f)
        {
            delayedCalls.AddDestroy(obj, delay);
            return;
        }
        m_pendingDestroys.Add(obj);
    }

    /// <summary>Carries out every destruction asked for so far; callbacks may ask for more, which run too.</summary>
    internal void FlushDestroys()
    {
        // Count is read again on each pass: with two entries queued, a third added by the first is
        // reached at i = 2, before the list is cleared.
        for (var i = 0; i < m_pendingDestroys.Count; i++)
        {
            m_pendingDestroys[i].DestroyNow();
        }
        m_pendingDestroys.Clear();
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        // Disable callbacks for the whole subtree first, then destruction, as a deactivation would.
        DisableSubtree(obj);
        var parent = obj.transform.parent;
        DestroySubtree(obj);
        obj.transform.MarkDestroyed();
        if (parent is not null)
        {
            // Only the top object is unlinked; descendants keep their places in the dead subtree.
            parent.childList.Remove(obj.transform);
        }
        else
        {
            obj.ownScene?.RemoveRoot(obj);
        }
    }

    private void DisableSubtree(SceneObject obj)
    {
        var components = obj.componentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].enabledCalled)
            {
                Disable(components[i]);
            }
        }
        var children = obj.transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            DisableSubtree(children[i].sceneObject);
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        // Loops over a copy, so callbacks may change the component list meanwhile.
        var components = obj.componentList.ToArray();
        foreach (var c in components)
        {
            // The transform is marked destroyed by the caller, after everything below it is gone.
            if (c is not Transform)
            {
                c.isDestroyPending = true;
                c.DestroyNow();
            }
        }
        foreach (var child in obj.transform.childList.ToArray())
        {
            child.sceneObject.isDestroyPending = true;
            DestroySubtree(child.sceneObject);
            child.sceneObject.MarkDestroyed();
            child.MarkDestroyed();
        }
    }

    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped.")]
    internal void DestroyComponentCallbacks(Component c)
    {
        if (c.enabledCalled)
        {
            Disable(c);
        }
        if (c is Script s)
        {
            routines.StopAll(s);
            delayedCalls.Cancel(s, null);
        }
        // A component that was never created gets no OnDestroy, but the hooks still hear of it, as
        // they do when OnDestroy throws.
        if (c.created)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                Log.Exception(e, c.name);
            }
        }
        foreach (var module in m_hooks)
        {
            module.OnComponentDestroyed(c);
        }
    }
}
