namespace Rodacor.Engine.UI;

/// <summary>
/// Wires the pointer events of its element to calls set in content (a window's drag start and
/// end, a colour wheel's indicator, a control panel's touch flag). It takes only the events it
/// has bindings for; the others go on to the nearest ancestor that handles them.
/// </summary>
public sealed class PointerEventTrigger : Core.Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEventFilter
{
    /// <summary>Calls made when a pointer goes down on the element.</summary>
    public List<UiBinding> pointerDown = new();

    /// <summary>Calls made when that pointer goes up.</summary>
    public List<UiBinding> pointerUp = new();

    /// <summary>Calls made on a click.</summary>
    public List<UiBinding> pointerClick = new();

    /// <summary>Calls made when a drag begins.</summary>
    public List<UiBinding> beginDrag = new();

    /// <summary>Calls made on every move of the drag.</summary>
    public List<UiBinding> drag = new();

    /// <summary>Calls made when the drag ends.</summary>
    public List<UiBinding> endDrag = new();

    /// <inheritdoc/>
    public bool HandlesPointerEvent(PointerEventKind kind)
    {
        var list = ListOf(kind);
        return list is not null && list.Count > 0;
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData) => UiBinding.InvokeAll(pointerDown, 0f, name);

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => UiBinding.InvokeAll(pointerUp, 0f, name);

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => UiBinding.InvokeAll(pointerClick, 0f, name);

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData) => UiBinding.InvokeAll(beginDrag, 0f, name);

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData) => UiBinding.InvokeAll(drag, 0f, name);

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) => UiBinding.InvokeAll(endDrag, 0f, name);

    private List<UiBinding>? ListOf(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => pointerDown,
        PointerEventKind.Up => pointerUp,
        PointerEventKind.Click => pointerClick,
        PointerEventKind.BeginDrag => beginDrag,
        PointerEventKind.Drag => drag,
        PointerEventKind.EndDrag => endDrag,
        _ => null,
    };
}
