namespace Rodacor.Engine.UI;

/// <summary>
/// Implemented by a component that implements several handler interfaces but takes only some of
/// the events at a time (an event trigger with bindings for a few of them): the events it refuses
/// pass on to the nearest ancestor that takes them, so a drag on it still reaches the scroll view
/// behind.
/// </summary>
public interface IPointerEventFilter
{
    /// <summary>Whether this component takes events of <paramref name="kind"/> now.</summary>
    /// <param name="kind">The event.</param>
    bool HandlesPointerEvent(PointerEventKind kind);
}
