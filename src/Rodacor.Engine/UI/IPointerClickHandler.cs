namespace Rodacor.Engine.UI;

/// <summary>Implemented by a component that wants to know when a pointer went down and up on this element without starting a drag.</summary>
/// <remarks>Called on the main thread during the interface's event pass at the start of the frame.</remarks>
public interface IPointerClickHandler
{
    /// <summary>Called when a pointer went down and up on this element without starting a drag.</summary>
    /// <param name="eventData">The pointer; the same object is reused, so copy what you keep.</param>
    void OnPointerClick(PointerEventData eventData);
}
