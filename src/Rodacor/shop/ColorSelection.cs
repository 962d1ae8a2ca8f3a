using System.Collections;
using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// The colour picker panel: a colour wheel (angle = hue, distance from the centre = how far from
/// white), a lightness slider and an optional alpha slider; or screen picking, which takes the
/// colour under the finger anywhere with a magnified, point-filtered preview. Every new colour
/// goes at once to the callback given when the panel opens; opening it calls nothing.
/// </summary>
public sealed partial class ColorSelection : Script
{
    /// <summary>Edge of the screen pick area, pixels.</summary>
    public const int colorPickPreviewSize = 11;

    // No pick closer to the screen's edge than this, so the whole pick area lies on the screen.
    private const int PickMargin = 7;

    /// <summary>The wheel image; its width is the wheel's diameter.</summary>
    public RectTransform? colorsWheel;

    /// <summary>The marker on the wheel; made a child of the wheel before the first frame.</summary>
    public RectTransform? indicator;

    /// <summary>Shows the current colour.</summary>
    public Image? colorPreview;

    /// <summary>Shows the magnified screen pick area.</summary>
    public Image? colorPickPreview;

    /// <summary>The darkness control.</summary>
    public Slider? lightnessSlider;

    /// <summary>The opacity control, may be empty.</summary>
    public Slider? alphaSlider;

    /// <summary>A blocker shown behind the panel while it is open, may be empty.</summary>
    public RectTransform? screenLocker;

    /// <summary>Limits the wheel to 20 hues, 5 rings and 6 lightness steps.</summary>
    public bool snap;

    /// <summary>The current hue (and scratch saturation and lightness).</summary>
    [NotSetting]
    public HSLColor hslColor = new(0f, 1f, 0.5f);

    /// <summary>The current colour.</summary>
    [NotSetting]
    public Color color = new(0f, 0f, 0f, 0f);

    /// <summary>The indicator's distance from the centre, 0..1.</summary>
    [NotSetting]
    public float saturation;

    /// <summary>The lightness slider's value after snapping.</summary>
    [NotSetting]
    public float lightness = 1f;

    /// <summary>The alpha slider's value.</summary>
    [NotSetting]
    public float alpha = 1f;

    /// <summary>The indicator is being dragged.</summary>
    [NotSetting]
    public bool draggingIndicator;

    /// <summary>Screen picking is on.</summary>
    [NotSetting]
    public bool colorPickEnabled;

    /// <summary>The screen pick area.</summary>
    [NotSetting]
    public Texture2D? texture;

    /// <summary>The screen point being picked.</summary>
    [NotSetting]
    public Vector2 colorPickPos;

    /// <summary>While true the colour is not recomputed.</summary>
    [NotSetting]
    public bool updateColorsLocked;

    private Action<Color>? colorSelectedHandler;
    private bool m_prepared;
    private Routine? m_pickRoutine;

    /// <inheritdoc/>
    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (m_prepared)
        {
            return;
        }
        m_prepared = true;
        if (indicator != null && colorsWheel != null)
        {
            indicator.transform.SetParent(colorsWheel.transform, false);
        }
        texture = new Texture2D(colorPickPreviewSize, colorPickPreviewSize) { filterMode = FilterMode.Point };
        texture.Fill(Color.white);
        texture.Apply();
        if (colorPickPreview != null)
        {
            colorPickPreview.sprite = Sprite.Create(texture, new Rect(0f, 0f, colorPickPreviewSize, colorPickPreviewSize), new Vector2(0.5f, 0.5f));
        }
        if (lightnessSlider != null)
        {
            lightnessSlider.onValueChanged += SetIntensity;
        }
        if (alphaSlider != null)
        {
            alphaSlider.onValueChanged += SetAlpha;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (lightnessSlider != null)
        {
            lightnessSlider.onValueChanged -= SetIntensity;
        }
        if (alphaSlider != null)
        {
            alphaSlider.onValueChanged -= SetAlpha;
        }
    }

    /// <summary>Opens the panel on <paramref name="beginColor"/>; each later change goes to <paramref name="handler"/>.</summary>
    public void EnableMenu(Color beginColor, Action<Color>? handler)
    {
        Prepare();
        colorSelectedHandler = handler;
        sceneObject.SetActive(true);
        if (screenLocker != null)
        {
            screenLocker.sceneObject.SetActive(true);
        }
        updateColorsLocked = true;
        hslColor = HSLColor.FromRGB(beginColor);
        hslColor.hue = snap ? SnapHue(hslColor.hue) : hslColor.hue;
        var s = MathX.Clamp01(snap ? SnapSaturation(hslColor.saturation) : hslColor.saturation);
        hslColor.saturation = s;
        saturation = s;
        PlaceIndicator(hslColor.hue, s);
        if (lightnessSlider != null)
        {
            lightnessSlider.value = MathF.Max(beginColor.r, MathF.Max(beginColor.g, beginColor.b));
        }
        if (alphaSlider != null)
        {
            alphaSlider.value = beginColor.a;
        }
        color = beginColor;
        ShowColor();
        updateColorsLocked = false;
    }

    /// <summary>Starts dragging the indicator (the wheel's pointer down).</summary>
    public void DragIndicator() => draggingIndicator = true;

    /// <summary>Stops dragging the indicator (the wheel's pointer up).</summary>
    public void ReleaseIndicator() => draggingIndicator = false;

    /// <summary>Turns screen picking on: the preview shows, the wheel hides.</summary>
    public void EnableColorPick()
    {
        Prepare();
        colorPickEnabled = true;
        SetShown(colorPickPreview, true);
        SetShown(colorsWheel, false);
        if (m_pickRoutine is not { isRunning: true })
        {
            m_pickRoutine = StartRoutine(PickEveryFrame());
        }
    }

    /// <summary>Turns screen picking off and puts the indicator on the picked colour; no callback.</summary>
    public void DisableColorPick()
    {
        colorPickEnabled = false;
        StopRoutine(m_pickRoutine);
        m_pickRoutine = null;
        hslColor = HSLColor.FromRGB(color);
        saturation = hslColor.saturation;
        PlaceIndicator(snap ? SnapHue(hslColor.hue) : hslColor.hue, saturation);
        SetShown(colorPickPreview, false);
        SetShown(colorsWheel, true);
    }

    /// <summary>The lightness slider moved.</summary>
    public void SetIntensity(float value)
    {
        lightness = snap ? SnapLightness(value) : value;
        UpdateColor();
    }

    /// <summary>The alpha slider moved.</summary>
    public void SetAlpha(float value)
    {
        alpha = value;
        UpdateColor();
    }

    /// <summary>
    /// Moves the indicator by <paramref name="hueDegrees"/> round the wheel and
    /// <paramref name="saturationDelta"/> towards the rim, and reports the colour (the keys and the
    /// gamepad work the wheel this way).
    /// </summary>
    public void Nudge(float hueDegrees, float saturationDelta)
    {
        var hue = hslColor.hue + hueDegrees;
        hslColor.hue = snap ? SnapHue(hue) : hue;
        saturation = Rodacor.Engine.Mathematics.MathX.Clamp01(saturation + saturationDelta);
        PlaceIndicator(hslColor.hue, saturation);
        UpdateColor();
    }

    /// <summary>Hides the panel.</summary>
    public void Close()
    {
        draggingIndicator = false;
        if (colorPickEnabled)
        {
            DisableColorPick();
        }
        sceneObject.SetActive(false);
        if (screenLocker != null)
        {
            screenLocker.sceneObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (draggingIndicator && colorsWheel != null)
        {
            var screen = InputUtils.GetTouchPos();
            var p = colorsWheel.ScreenPointToLocal(screen) - colorsWheel.rect.center;
            var (hue, s) = WheelPoint(p, colorsWheel.rect.width / 2f);
            saturation = snap ? SnapSaturation(s) : s;
            hslColor.hue = snap ? SnapHue(hue) : hue;
            PlaceIndicator(hslColor.hue, saturation);
            UpdateColor();
        }
        if (colorPickEnabled)
        {
            colorPickPos = ClampPick(InputUtils.GetTouchPos(), Screen.width, Screen.height);
        }
    }

    /// <summary>The point picked for a touch at <paramref name="touch"/>: no closer than 7 pixels to any edge.</summary>
    public static Vector2 ClampPick(Vector2 touch, int screenWidth, int screenHeight) => new(
        MathX.Clamp(touch.X, PickMargin, screenWidth - PickMargin),
        MathX.Clamp(touch.Y, PickMargin, screenHeight - PickMargin));

    private IEnumerator PickEveryFrame()
    {
        while (colorPickEnabled)
        {
            // The screen is read once it is fully drawn.
            yield return WaitForEndOfFrame.instance;
            if (colorPickEnabled)
            {
                PickScreenColor();
            }
        }
    }

    /// <summary>Copies the pixels around <see cref="colorPickPos"/> into the preview and takes the centre one.</summary>
    public void PickScreenColor()
    {
        Prepare();
        updateColorsLocked = true;
        var tex = texture!;
        var half = colorPickPreviewSize / 2;
        tex.ReadPixels(new Rect(MathF.Round(colorPickPos.X) - half, MathF.Round(colorPickPos.Y) - half, colorPickPreviewSize, colorPickPreviewSize), 0, 0);
        tex.Apply();
        color = tex.GetPixel(half, half);
        ShowColor();
        if (lightnessSlider != null)
        {
            lightnessSlider.value = MathF.Max(color.r, MathF.Max(color.g, color.b));
        }
        if (alphaSlider != null)
        {
            alphaSlider.value = 1f;
        }
        colorSelectedHandler?.Invoke(color);
        updateColorsLocked = false;
    }

    /// <summary>Recomputes the colour from the wheel and sliders and reports it, unless locked.</summary>
    public void UpdateColor()
    {
        if (updateColorsLocked)
        {
            return;
        }
        hslColor.saturation = 1f;
        hslColor.lightness = 0.5f;
        color = WheelColor(hslColor.hue, saturation, lightness, alpha);
        ShowColor();
        colorSelectedHandler?.Invoke(color);
    }

    private void ShowColor()
    {
        if (colorPreview != null)
        {
            colorPreview.color = color;
        }
    }

    private void PlaceIndicator(float hue, float s)
    {
        if (indicator == null || colorsWheel == null)
        {
            return;
        }
        var p = WheelPosition(hue, s, colorsWheel.rect.width / 2f);
        indicator.localPosition = new Vector3(p.X, p.Y, 0f);
    }

    private static void SetShown(Component? part, bool shown)
    {
        if (part != null)
        {
            part.sceneObject.SetActive(shown);
        }
    }
}
