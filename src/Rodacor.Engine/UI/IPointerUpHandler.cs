namespace Rodacor.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer that went down on this element goes up, wherever it is then.</summary>
/// <remarks>Called on the main thread during the interface's event pass at the start of the frame.</remarks>
public interface IPointerUpHandler
{
    /// <summary>Called when the pointer that went down on this element goes up, wherever it is then.</summary>
    /// <param name="eventData">The pointer; the same object is reused, so copy what you keep.</param>
    void OnPointerUp(PointerEventData eventData);
}
