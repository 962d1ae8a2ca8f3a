using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// A knob turned by sliding a finger sideways: sliding right turns it towards <see cref="minAngle"/>
/// and its value towards 1, sliding left towards <see cref="maxAngle"/> and 0. It starts at
/// <see cref="minAngle"/>, showing value 1, without raising an event.
/// </summary>
public sealed class RoundSlider : Script, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The argument of <see cref="onValueChangedEvent"/>.</summary>
    public sealed class ValueChanged : EventArgs
    {
        /// <summary>The knob's value, 0..1.</summary>
        public float value;
    }

    /// <summary>Raised on every turn while dragging.</summary>
    public event EventHandler<ValueChanged>? onValueChangedEvent;

    /// <summary>The part of the knob that turns; may be empty.</summary>
    public RectTransform? graphic;

    /// <summary>The angle of value 1, degrees.</summary>
    public float minAngle = -135f;

    /// <summary>The angle of value 0, degrees.</summary>
    public float maxAngle = 135f;

    /// <summary>The canvas at the top of the knob's tree, for its scale.</summary>
    [NotSetting]
    public Canvas? canvas;

    /// <summary>Where the finger was last frame, pixels.</summary>
    [NotSetting]
    public Vector2 oldTouchPoint;

    /// <summary>Whether a finger turns the knob.</summary>
    [NotSetting]
    public bool dragging;

    /// <summary>The knob's angle, degrees.</summary>
    [NotSetting]
    public float currentAngle;

    private readonly ValueChanged m_args = new();

    /// <summary>The value shown now: 1 at <see cref="minAngle"/>, 0 at <see cref="maxAngle"/>.</summary>
    public float value => ValueAt(currentAngle);

    /// <inheritdoc/>
    protected override void Start()
    {
        canvas = transform.root.sceneObject.GetComponent<Canvas>();
        currentAngle = minAngle;
        UpdateGraphic();
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        oldTouchPoint = FirstTouch();
        dragging = true;
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => dragging = false;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!dragging || Input.touchCount == 0)
        {
            return;
        }
        var touch = FirstTouch();
        var dx = touch.X - oldTouchPoint.X;
        if (canvas != null && canvas.scaleFactor > 0f)
        {
            dx /= canvas.scaleFactor;
        }
        oldTouchPoint = touch;
        Turn(-dx);
    }

    /// <summary>Turns the knob by <paramref name="degrees"/> within its range and reports the value (keys and tests turn it too).</summary>
    public void Turn(float degrees)
    {
        currentAngle = Math.Clamp(currentAngle + degrees, minAngle, maxAngle);
        UpdateGraphic();
        m_args.value = value;
        onValueChangedEvent?.Invoke(this, m_args);
    }

    /// <summary>The value of an angle: 1 − (angle − min) / (|min| + |max|).</summary>
    public float ValueAt(float angle) => 1f - (angle - minAngle) / (MathF.Abs(minAngle) + MathF.Abs(maxAngle));

    private void UpdateGraphic()
    {
        if (graphic != null)
        {
            graphic.transform.rotation = Rotations.Euler(0f, 0f, currentAngle);
        }
    }

    private static Vector2 FirstTouch() => Input.touchCount > 0 ? Input.GetTouch(0).position : Vector2.Zero;
}
