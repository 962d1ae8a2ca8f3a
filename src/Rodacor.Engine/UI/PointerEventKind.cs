namespace Rodacor.Engine.UI;

/// <summary>The pointer events the interface delivers.</summary>
public enum PointerEventKind
{
    /// <summary>A pointer went down on the element.</summary>
    Down = 0,

    /// <summary>The pointer that went down on the element went up (anywhere).</summary>
    Up = 1,

    /// <summary>The pointer went down and up on the same element without dragging.</summary>
    Click = 2,

    /// <summary>The pointer moved past the drag threshold after going down.</summary>
    BeginDrag = 3,

    /// <summary>The dragging pointer moved.</summary>
    Drag = 4,

    /// <summary>The dragging pointer went up.</summary>
    EndDrag = 5,
}
