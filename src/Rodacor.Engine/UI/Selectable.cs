using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// Base of the controls the player presses (buttons, sliders): whether they respond, and the
/// tint their graphic shows while pressed or switched off.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool m_interactable = true;
    private int m_pressCount;

    /// <summary>The graphic tinted by the state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>Tint when idle.</summary>
    public Color normalColor = Color.white;

    /// <summary>Tint while pressed.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the control responds to the pointer. Switching it off releases a held press.</summary>
    [Setting]
    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
            {
                return;
            }
            m_interactable = value;
            if (!value)
            {
                ReleaseAll();
            }
            UpdateTint();
        }
    }

    /// <summary>Whether at least one pointer holds the control down.</summary>
    public bool isPressed => m_pressCount > 0;

    /// <summary>Counts a pointer pressing; true when it is the first (the control became pressed).</summary>
    private protected bool BeginPress()
    {
        m_pressCount++;
        if (m_pressCount == 1)
        {
            UpdateTint();
            return true;
        }
        return false;
    }

    /// <summary>Counts a pointer leaving; true when it was the last (the control became released).</summary>
    private protected bool EndPress()
    {
        if (m_pressCount == 0)
        {
            return false;
        }
        m_pressCount--;
        if (m_pressCount == 0)
        {
            UpdateTint();
            return true;
        }
        return false;
    }

    /// <summary>Runs when the control is released without its pointer going up (switched off, disabled).</summary>
    private protected virtual void OnForcedRelease()
    {
    }

    private void ReleaseAll()
    {
        if (m_pressCount > 0)
        {
            m_pressCount = 0;
            OnForcedRelease();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UpdateTint();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        ReleaseAll();
        UpdateTint();
    }

    private protected void UpdateTint()
    {
        if (!created && !started)
        {
            return;
        }
        var graphic = targetGraphic ?? sceneObject.GetComponent<Graphic>();
        if (graphic is not null)
        {
            graphic.tint = !m_interactable ? disabledColor : m_pressCount > 0 ? pressedColor : normalColor;
        }
    }
}
