namespace Rodacor.Engine.UI;

/// <summary>
/// A pressable control. Code listens with <see cref="onClick"/>, <see cref="onPress"/> and
/// <see cref="onRelease"/>; content wires calls with <see cref="clickBindings"/>,
/// <see cref="pressBindings"/> and <see cref="releaseBindings"/> (a driving button passes
/// <c>true</c> on press and <c>false</c> on release). Several fingers on one button make one
/// press, released when the last one lifts. A button takes no drags: a finger that starts on a
/// button in a scroll list and slides scrolls the list, and the button is released without a click.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Calls made when the button is clicked (pressed and released on it without a drag).</summary>
    public List<UiBinding> clickBindings = new();

    /// <summary>Calls made when the button becomes pressed.</summary>
    public List<UiBinding> pressBindings = new();

    /// <summary>Calls made when the button is released (also when it is switched off while held).</summary>
    public List<UiBinding> releaseBindings = new();

    /// <summary>Raised on a click, after the click bindings.</summary>
    public event Action? onClick;

    /// <summary>Raised when the button becomes pressed, after the press bindings.</summary>
    public event Action? onPress;

    /// <summary>Raised when the button is released, after the release bindings.</summary>
    public event Action? onRelease;

    /// <summary>Clicks the button from code, as a pointer would.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return;
        }
        UiBinding.InvokeAll(clickBindings, 0f, name);
        onClick?.Invoke();
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable && BeginPress())
        {
            UiBinding.InvokeAll(pressBindings, 0f, name);
            onPress?.Invoke();
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (EndPress())
        {
            Released();
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Click();

    private protected override void OnForcedRelease() => Released();

    private void Released()
    {
        UiBinding.InvokeAll(releaseBindings, 0f, name);
        onRelease?.Invoke();
    }
}
