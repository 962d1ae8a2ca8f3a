using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// A knob turned by sliding a finger sideways: sliding right turns it towards <see cref="minAngle"/>
/// and its value towards 1. It starts at <see cref="minAngle"/> (value 1) without an event.
/// </summary>
public sealed class RoundSlider : Script, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The value a knob turn reports.</summary>
    public sealed class ValueChanged : EventArgs
    {
        /// <summary>The knob's value, 1 at <see cref="minAngle"/> and 0 at <see cref="maxAngle"/>.</summary>
        public float value;
    }

    /// <summary>Raised on every turn while dragged.</summary>
    public event EventHandler<ValueChanged>? onValueChangedEvent;

    /// <summary>The graphic that is rotated, may be empty.</summary>
    public RectTransform? graphic;

    /// <summary>The knob's angle at value 1, degrees.</summary>
    public float minAngle = -135f;

    /// <summary>The knob's angle at value 0, degrees.</summary>
    public float maxAngle = 135f;

    private Canvas? canvas;
    private Vector2 oldTouchPoint;
    private bool dragging;
    private float currentAngle;
    private readonly ValueChanged m_args = new();

    /// <summary>The knob's angle now, degrees.</summary>
    public float angle => currentAngle;

    /// <summary>The knob's value now.</summary>
    public float value => 1f - (currentAngle - minAngle) / (MathF.Abs(minAngle) + MathF.Abs(maxAngle));

    /// <inheritdoc/>
    protected override void Start()
    {
        canvas = FindTopCanvas();
        currentAngle = minAngle;
        UpdateGraphic();
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        oldTouchPoint = InputUtils.GetTouchPos();
        dragging = true;
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => dragging = false;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!dragging)
        {
            return;
        }
        var touch = InputUtils.GetTouchPos();
        var dx = touch.X - oldTouchPoint.X;
        if (canvas != null && canvas.scaleFactor != 0f)
        {
            dx /= canvas.scaleFactor;
        }
        currentAngle = MathX.Clamp(currentAngle - dx, minAngle, maxAngle);
        oldTouchPoint = touch;
        UpdateGraphic();
        m_args.value = value;
        onValueChangedEvent?.Invoke(this, m_args);
    }

    private void UpdateGraphic()
    {
        if (graphic != null)
        {
            graphic.transform.rotation = Rotations.Euler(0f, 0f, currentAngle);
        }
    }

    private Canvas? FindTopCanvas()
    {
        Canvas? top = null;
        for (var t = transform; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Canvas>().AliveOrNull() is { } c)
            {
                top = c;
            }
        }
        return top;
    }
}
