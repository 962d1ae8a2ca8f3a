using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// The driving screen's control panel: it knows whether the player is touching the controls at all
/// and offers a touch-in-rectangle test. The panel's buttons themselves are bound in the scene to
/// the car's controller front (press true, release false; steering −1, 1 and 0).
/// </summary>
public sealed class CarController : Script, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The accelerator button.</summary>
    public RectTransform? accelerator;

    /// <summary>The brake button.</summary>
    public RectTransform? brake;

    /// <summary>The steer-right button.</summary>
    public RectTransform? right;

    /// <summary>The steer-left button.</summary>
    public RectTransform? left;

    /// <summary>The right control panel.</summary>
    public RectTransform? rightControllers;

    /// <summary>The left control panel.</summary>
    public RectTransform? leftControllers;

    /// <summary>A pointer is down on this panel.</summary>
    [NotSetting]
    public bool touchingControls;

    /// <summary>The right panel reports a touch.</summary>
    [NotSetting]
    public bool trouchingRightControllers;

    /// <summary>The left panel reports a touch.</summary>
    [NotSetting]
    public bool trouchingLeftControllers;

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData) => touchingControls = true;

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => touchingControls = false;

    /// <summary>Bound to the right panel's pointer events.</summary>
    public void RightControlsTouch(bool value) => trouchingRightControllers = value;

    /// <summary>Bound to the left panel's pointer events.</summary>
    public void LeftControlsTouch(bool value) => trouchingLeftControllers = value;

    /// <summary>The first current touch, in index order, whose screen position lies inside <paramref name="rect"/>.</summary>
    public static bool GetTouchInsideRect(RectTransform rect, out Touch touch)
    {
        ArgumentNullException.ThrowIfNull(rect);
        for (var i = 0; i < Input.touchCount; i++)
        {
            var candidate = Input.GetTouch(i);
            if (rect.ContainsScreenPoint(candidate.position))
            {
                touch = candidate;
                return true;
            }
        }
        touch = default;
        return false;
    }
}
