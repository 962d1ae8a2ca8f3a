using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>
/// One pointer as the event handlers see it. The interface keeps one per live pointer and reuses
/// it for every event of that pointer, so handlers must copy what they keep. Positions are screen
/// pixels with the origin at the bottom-left.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's id from the source (finger id, or mouse button number).</summary>
    public int pointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Whether a drag is under way.</summary>
    public bool dragging { get; internal set; }

    /// <summary>Whether going up now would still count as a click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>The topmost element under the pointer when the event was raised (may be a child of the receiver).</summary>
    public SceneObject? hitObject { get; internal set; }

    /// <summary>The object that took the pointer-down event, if any.</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that takes this pointer's drag events, if any.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    internal SceneObject? clickTarget;
    internal SceneObject? upTarget;
    internal bool live;
    internal bool seen;

    internal void Reset(int id, Vector2 at)
    {
        pointerId = id;
        position = at;
        pressPosition = at;
        delta = Vector2.Zero;
        pressed = false;
        dragging = false;
        eligibleForClick = false;
        hitObject = null;
        pointerPress = null;
        pointerDrag = null;
        clickTarget = null;
        upTarget = null;
        live = true;
    }
}
