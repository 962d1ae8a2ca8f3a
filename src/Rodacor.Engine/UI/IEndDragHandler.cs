namespace Rodacor.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer dragging this element went up.</summary>
/// <remarks>Called on the main thread during the interface's event pass at the start of the frame.</remarks>
public interface IEndDragHandler
{
    /// <summary>Called when the pointer dragging this element went up.</summary>
    /// <param name="eventData">The pointer; the same object is reused, so copy what you keep.</param>
    void OnEndDrag(PointerEventData eventData);
}
