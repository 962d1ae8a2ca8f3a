using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// A value in a range set by sliding a handle. Writing <see cref="value"/> (from code or the
/// pointer) clamps it to the range, rounds it with <see cref="wholeNumbers"/>, and raises
/// <see cref="onValueChanged"/> and the bindings only when the stored value actually changes.
/// The fill's and handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private float m_value;

    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>The fill bar, stretched from the minimum edge to the value (may be empty).</summary>
    public RectTransform? fillRect;

    /// <summary>The handle, placed at the value inside its parent (may be empty).</summary>
    public RectTransform? handleRect;

    /// <summary>Lowest value.</summary>
    [Setting]
    public float minValue
    {
        get => m_minValue;
        set
        {
            m_minValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Highest value.</summary>
    [Setting]
    public float maxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers (ties to even).</summary>
    [Setting]
    public bool wholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            m_wholeNumbers = value;
            Set(m_value, true);
        }
    }

    /// <summary>The value; writing a different one raises the change.</summary>
    [Setting]
    public float value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>
    /// Calls made with the new value (argument <see cref="UiArgumentKind.EventValue"/>) on each
    /// change. A setting listed after <see cref="value"/>, so that content setting the value while
    /// it loads calls nothing.
    /// </summary>
    [Setting]
    public List<UiBinding> valueChangedBindings { get; set; } = new();

    /// <summary>Raised with the new value on each change, after the bindings.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => m_maxValue != m_minValue ? MathX.InverseLerp(m_minValue, m_maxValue, m_value) : 0f;
        set => this.value = MathX.Lerp(m_minValue, m_maxValue, value);
    }

    /// <summary>Sets the value without raising the change.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    private void Set(float input, bool notify)
    {
        var low = MathF.Min(m_minValue, m_maxValue);
        var high = MathF.Max(m_minValue, m_maxValue);
        var v = float.IsNaN(input) ? low : MathX.Clamp(input, low, high);
        if (m_wholeNumbers)
        {
            v = MathX.RoundHalfEven(v);
        }
        if (v == m_value)
        {
            return;
        }
        m_value = v;
        UpdateVisuals();
        if (notify)
        {
            UiBinding.InvokeAll(valueChangedBindings, v, name);
            onValueChanged?.Invoke(v);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        BeginPress();
        SetFromPointer(eventData.position);
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => EndPress();

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        // Taking the drag keeps a scroll view behind the slider still while it is slid.
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (interactable)
        {
            SetFromPointer(eventData.position);
        }
    }

    private RectTransform? SlideArea()
    {
        var area = handleRect?.transform.parent ?? fillRect?.transform.parent;
        return area?.sceneObject.GetComponent<RectTransform>() ?? sceneObject.GetComponent<RectTransform>();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = SlideArea();
        if (area is null)
        {
            return;
        }
        var r = area.rect;
        var p = area.ScreenPointToLocal(screenPoint);
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var t = vertical
            ? (r.height > 0f ? (p.Y - r.yMin) / r.height : 0f)
            : (r.width > 0f ? (p.X - r.xMin) / r.width : 0f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }
        normalizedValue = MathX.Clamp01(t);
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        if (fillRect is not null && !fillRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse)
            {
                min = With(min, axis, 1f - t);
            }
            else
            {
                max = With(max, axis, t);
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.isDestroyed)
        {
            var at = reverse ? 1f - t : t;
            handleRect.anchorMin = With(Vector2.Zero, axis, at);
            handleRect.anchorMax = With(Vector2.One, axis, at);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
