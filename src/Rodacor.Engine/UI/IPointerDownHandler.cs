namespace Rodacor.Engine.UI;

/// <summary>Implemented by a component that wants to know when a pointer goes down on this element (or on a child that does not handle it).</summary>
/// <remarks>Called on the main thread during the interface's event pass at the start of the frame.</remarks>
public interface IPointerDownHandler
{
    /// <summary>Called when a pointer goes down on this element (or on a child that does not handle it).</summary>
    /// <param name="eventData">The pointer; the same object is reused, so copy what you keep.</param>
    void OnPointerDown(PointerEventData eventData);
}
