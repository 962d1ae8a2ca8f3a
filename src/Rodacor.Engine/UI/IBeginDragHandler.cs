namespace Rodacor.Engine.UI;

/// <summary>Implemented by a component that wants to know when a pointer that went down on this element moved past the drag threshold.</summary>
/// <remarks>Called on the main thread during the interface's event pass at the start of the frame.</remarks>
public interface IBeginDragHandler
{
    /// <summary>Called when a pointer that went down on this element moved past the drag threshold.</summary>
    /// <param name="eventData">The pointer; the same object is reused, so copy what you keep.</param>
    void OnBeginDrag(PointerEventData eventData);
}
