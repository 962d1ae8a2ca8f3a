using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;

namespace UI.Menus;

/// <summary>
/// The tuning menu's keyboard and gamepad: arrows or the d-pad move along the list, Enter or the
/// pad's bottom button picks, Esc, Backspace or the pad's right button go back one level. While
/// the colour picker is open the arrows turn the hue and step the rings instead, and going back
/// closes the picker with the colour category.
/// </summary>
public sealed class TuningMenuKeys : Script
{
    /// <summary>The list widget the keys drive.</summary>
    public SelectionMenu? selectionMenu;

    /// <summary>The colour picker, may be empty.</summary>
    public ColorSelection? colorSelection;

    /// <summary>Degrees of hue per arrow press in the picker.</summary>
    public float hueStep = 18f;

    /// <summary>Saturation per arrow press in the picker.</summary>
    public float saturationStep = 0.25f;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (selectionMenu == null || !selectionMenu.isActiveAndEnabled)
        {
            return;
        }
        var picker = colorSelection != null && colorSelection.sceneObject.activeInHierarchy ? colorSelection : null;
        var left = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(0, GamepadButton.DpadLeft);
        var right = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(0, GamepadButton.DpadRight);
        var up = Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(0, GamepadButton.DpadUp);
        var down = Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(0, GamepadButton.DpadDown);
        var select = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(0, GamepadButton.FaceDown);
        var back = Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace) || Input.GetGamepadButtonDown(0, GamepadButton.FaceRight);
        if (picker != null)
        {
            if (left || right || up || down)
            {
                picker.Nudge((left ? hueStep : 0f) - (right ? hueStep : 0f), (up ? saturationStep : 0f) - (down ? saturationStep : 0f));
            }
            if (back || select)
            {
                picker.Close();
                selectionMenu.Back();
            }
            return;
        }
        if (left && selectionMenu.itemsSnap != null)
        {
            selectionMenu.itemsSnap.SelectPrevious();
        }
        if (right && selectionMenu.itemsSnap != null)
        {
            selectionMenu.itemsSnap.SelectNext();
        }
        if (select)
        {
            selectionMenu.Select();
        }
        else if (back)
        {
            selectionMenu.Back();
        }
    }
}
