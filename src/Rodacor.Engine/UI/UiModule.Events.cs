/*
 * Turns the pointer states polled each frame into press, drag, release and click events on scene
 * objects. RoutePointers matches each state to a live slot in m_pointerData by id, and Process
 * compares the new pressed flag with the stored one to choose Press, Move or Release. Press picks
 * the target objects and keeps them in the slot, so later events go to those objects and not to
 * whatever lies under the pointer by then. Raycast works on the last layout, so layout has to run
 * before routing.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

public sealed partial class UiModule
{
    /// <summary>
    /// Number of slots, and so of pointers tracked at once; the records are made once and reused,
    /// so routing creates none.
    /// </summary>
    private const int MaxPointers = 16;

    private readonly PointerEventData[] m_pointerData = CreatePointerData();

    private static PointerEventData[] CreatePointerData()
    {
        var data = new PointerEventData[MaxPointers];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = new PointerEventData();
        }
        return data;
    }

    private void RoutePointers()
    {
        for (var i = 0; i < m_pointerData.Length; i++)
        {
            m_pointerData[i].seen = false;
        }
        var source = pointers;
        if (source is not null)
        {
            var count = source.pointerCount;
            for (var i = 0; i < count; i++)
            {
                var state = source.GetPointer(i);
                // A pointer takes a slot as soon as it is listed, pressed or not, and keeps it
                // until it drops off the list.
                var data = Find(state.id) ?? Claim(state.id, state.position);
                if (data is null)
                {
                    continue; // more pointers than we track: the extra ones are ignored
                }
                data.seen = true;
                Process(data, state.position, state.pressed);
            }
        }
        for (var i = 0; i < m_pointerData.Length; i++)
        {
            var data = m_pointerData[i];
            if (data.live && !data.seen)
            {
                // A pointer that left the list is released where it was last seen.
                Process(data, data.position, false);
                // Freed only after the release above, which needs the slot's targets; an unpressed
                // pointer gets no event from that call.
                data.live = false;
            }
        }
    }

    private PointerEventData? Find(int id)
    {
        for (var i = 0; i < m_pointerData.Length; i++)
        {
            var data = m_pointerData[i];
            // Freed slots are still in the array, so an id counts only while its slot is live.
            if (data.live && data.pointerId == id)
            {
                return data;
            }
        }
        return null;
    }

    private PointerEventData? Claim(int id, Vector2 position)
    {
        for (var i = 0; i < m_pointerData.Length; i++)
        {
            var data = m_pointerData[i];
            if (!data.live)
            {
                data.Reset(id, position);
                return data;
            }
        }
        return null;
    }

    private void Process(PointerEventData data, Vector2 position, bool pressed)
    {
        // Taken before the stored position is overwritten: moving from (10, 10) to (13, 14) gives
        // (3, 4).
        data.delta = position - data.position;
        data.position = position;
        if (pressed && !data.pressed)
        {
            Press(data);
        }
        else if (pressed)
        {
            Move(data);
        }
        else if (data.pressed)
        {
            Release(data);
        }
    }

    private void Press(PointerEventData data)
    {
        data.pressed = true;
        data.pressPosition = data.position;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.eligibleForClick = true;
        var hit = Raycast(data.position);
        data.hitObject = hit;
        // Each kind climbs from the hit on its own, so the targets may be different ancestors;
        // with nothing hit they are all null and the press sends nothing.
        data.pointerPress = FindHandler(hit, PointerEventKind.Down);
        data.upTarget = FindHandler(hit, PointerEventKind.Up);
        data.clickTarget = FindHandler(hit, PointerEventKind.Click);
        data.pointerDrag = FindDragHandler(hit);
        if (data.pointerPress is not null)
        {
            Send(data.pointerPress, PointerEventKind.Down, data);
        }
    }

    private void Move(PointerEventData data)
    {
        // With nothing to drag, the click stays eligible however far the pointer moves.
        if (data.pointerDrag is null)
        {
            return;
        }
        if (!data.dragging)
        {
            // Comparing squared lengths avoids a square root. With a threshold of 10, an offset of
            // (6, 8) gives 100, which is not below 100, so the drag starts.
            if ((data.position - data.pressPosition).LengthSquared() < dragThreshold * dragThreshold)
            {
                return;
            }
            data.dragging = true;
            // Once a drag has begun, releasing over the same element no longer clicks.
            data.eligibleForClick = false;
            // The element under the finger lets go when something behind it takes the drag.
            if (data.upTarget is not null && !ReferenceEquals(data.upTarget, data.pointerDrag))
            {
                Send(data.upTarget, PointerEventKind.Up, data);
                // Cleared so that Release does not send a second Up.
                data.upTarget = null;
            }
            data.pointerPress = null;
            Send(data.pointerDrag, PointerEventKind.BeginDrag, data);
        }
        // Also runs in the frame the drag begins, so BeginDrag is followed at once by the first
        // Drag; a still pointer sends none.
        if (data.pointerDrag is not null && data.delta != Vector2.Zero)
        {
            Send(data.pointerDrag, PointerEventKind.Drag, data);
        }
    }

    private void Release(PointerEventData data)
    {
        data.pressed = false;
        var hit = Raycast(data.position);
        data.hitObject = hit;
        // Handlers hear Up first, then Click, then EndDrag, with hitObject already naming what
        // lies under the release point.
        if (data.upTarget is not null)
        {
            Send(data.upTarget, PointerEventKind.Up, data);
        }
        // The release point must lead to the same click handler, not the same hit: pressing a
        // button's label and releasing on its background still clicks.
        if (data.eligibleForClick && data.clickTarget is not null
            && ReferenceEquals(FindHandler(hit, PointerEventKind.Click), data.clickTarget))
        {
            Send(data.clickTarget, PointerEventKind.Click, data);
        }
        if (data.dragging && data.pointerDrag is not null)
        {
            Send(data.pointerDrag, PointerEventKind.EndDrag, data);
        }
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        data.upTarget = null;
        data.clickTarget = null;
    }

    /// <summary>The hit object or its nearest ancestor with an active handler of <paramref name="kind"/>.</summary>
    private static SceneObject? FindHandler(SceneObject? start, PointerEventKind kind)
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (HasHandler(t.sceneObject, kind))
            {
                return t.sceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject? start)
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var obj = t.sceneObject;
            // One of the three is enough, and that object receives the whole drag; Send skips the
            // kinds it does not take.
            if (HasHandler(obj, PointerEventKind.BeginDrag) || HasHandler(obj, PointerEventKind.Drag) || HasHandler(obj, PointerEventKind.EndDrag))
            {
                return obj;
            }
        }
        return null;
    }

    private static bool HasHandler(SceneObject obj, PointerEventKind kind)
    {
        // An inactive object does not count as a handler, so the search goes on to its parent.
        if (!obj.activeInHierarchy)
        {
            return false;
        }
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (Takes(components[i], kind))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Takes(Component component, PointerEventKind kind)
    {
        if (component.isDestroyed || !component.isActiveAndEnabled)
        {
            return false;
        }
        var implements = kind switch
        {
            PointerEventKind.Down => component is IPointerDownHandler,
            PointerEventKind.Up => component is IPointerUpHandler,
            PointerEventKind.Click => component is IPointerClickHandler,
            PointerEventKind.BeginDrag => component is IBeginDragHandler,
            PointerEventKind.Drag => component is IDragHandler,
            PointerEventKind.EndDrag => component is IEndDragHandler,
            _ => false,
        };
        // A component with a filter can decline a kind it implements; the search then climbs past
        // the object unless another of its components takes it.
        return implements && (component is not IPointerEventFilter filter || filter.HandlesPointerEvent(kind));
    }

    /// <summary>Calls every active handler of <paramref name="kind"/> on <paramref name="obj"/>; a failing one is logged and skipped.</summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing handler is logged and skipped, never the whole frame.")]
    private static void Send(SceneObject obj, PointerEventKind kind, PointerEventData data)
    {
        // Targets are kept from press to release, so one may have been destroyed in between.
        if (obj.isDestroyed)
        {
            return;
        }
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Asked again per component because a handler may have disabled or destroyed it since
            // the target was chosen.
            if (!Takes(component, kind))
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case PointerEventKind.Down:
                        ((IPointerDownHandler)component).OnPointerDown(data);
                        break;
                    case PointerEventKind.Up:
                        ((IPointerUpHandler)component).OnPointerUp(data);
                        break;
                    case PointerEventKind.Click:
                        ((IPointerClickHandler)component).OnPointerClick(data);
                        break;
                    case PointerEventKind.BeginDrag:
                        ((IBeginDragHandler)component).OnBeginDrag(data);
                        break;
                    case PointerEventKind.Drag:
                        ((IDragHandler)component).OnDrag(data);
                        break;
                    case PointerEventKind.EndDrag:
                        ((IEndDragHandler)component).OnEndDrag(data);
                        break;
                    default:
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, obj.name);
            }
        }
    }
}
