using GameUtils;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;

namespace GameAudio;

/// <summary>
/// A bar graph of the music's spectrum drawn straight onto the screen after the camera of its
/// object has rendered: one bar per band, red for the lowest through the rainbow to purple.
/// </summary>
public sealed class MusicSpectrumDisplay : Script
{
    /// <summary>The error given for missing or empty values.</summary>
    public const string NoValues = "Values array can't be null or have a length of 0.";

    /// <summary>Hue of the highest band, degrees (the lowest is red, 0°).</summary>
    public const float LastHue = 297f;

    /// <summary>The material of the bars (an unlit one drawing vertex colours), first pass.</summary>
    public Material? material;

    /// <summary>Where the graph goes, screen pixels from the top-left.</summary>
    public Rect displayRect = new(0f, 0f, 200f, 100f);

    /// <summary>Pixels between the bars and at both ends.</summary>
    public float space = 1f;

    /// <summary>The listener of the same object, looked up before the first frame; not used for drawing.</summary>
    public AudioListener? audioListener;

    private Color[] m_colors = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        audioListener = GetComponent<AudioListener>();
    }

    /// <inheritdoc/>
    protected override void OnRenderObject()
    {
        var meter = MusicPlayerManager.mainSpectrumMeter;
        if (meter == null)
        {
            return;
        }
        var values = meter.values;
        if (m_colors.Length != values.Length)
        {
            m_colors = BandColors(values.Length);
        }
        DrawGraphics(displayRect, values, m_colors, material, space);
    }

    /// <summary>The colour of each of <paramref name="count"/> bands: hues from 0° to 297° at full saturation, lightness 0.5.</summary>
    public static Color[] BandColors(int count)
    {
        var colors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var hue = count > 1 ? (float)i / (count - 1) * LastHue : 0f;
            colors[i] = new HSLColor(hue, 1f, 0.5f).ToRGB();
        }
        return colors;
    }

    /// <summary>Draws <paramref name="values"/> as bars in <paramref name="rect"/>, all in one colour.</summary>
    public static void DrawGraphics(Rect rect, float[] values, Color color, Material? material, float space = 1f)
    {
        if (values is not { Length: > 0 })
        {
            throw new ArgumentException(NoValues, nameof(values));
        }
        var colors = new Color[values.Length];
        Array.Fill(colors, color);
        DrawGraphics(rect, values, colors, material, space);
    }

    /// <summary>Draws <paramref name="values"/> as bars in <paramref name="rect"/> (pixels from the top-left), one colour per bar.</summary>
    public static void DrawGraphics(Rect rect, float[] values, Color[]? colors, Material? material, float space = 1f)
    {
        if (values is not { Length: > 0 })
        {
            throw new ArgumentException(NoValues, nameof(values));
        }
        Immediate.PushMatrix();
        material.AliveOrNull()?.SetPass(0);
        Immediate.LoadPixelMatrix();
        Immediate.Begin(ImmediateMode.Quads);
        var useColors = colors is not null && colors.Length == values.Length;
        for (var i = 0; i < values.Length; i++)
        {
            var bar = Bar(rect, values, i, space, Screen.height);
            Immediate.Color(useColors ? colors![i] : Color.white);
            Immediate.Vertex3(bar.x, bar.y, 0f);
            Immediate.Vertex3(bar.x, bar.y + bar.height, 0f);
            Immediate.Vertex3(bar.x + bar.width, bar.y + bar.height, 0f);
            Immediate.Vertex3(bar.x + bar.width, bar.y, 0f);
        }
        Immediate.End();
        Immediate.PopMatrix();
    }

    /// <summary>
    /// Bar <paramref name="i"/> in pixels from the bottom-left: every bar shows at least 5 % of the
    /// height, and the upper bands are amplified up to four times, as they are weaker in music.
    /// </summary>
    public static Rect Bar(Rect rect, float[] values, int i, float space, float screenHeight)
    {
        var n = values.Length;
        var bottom = screenHeight - rect.y - rect.height;
        var width = (rect.width - (n + 1) * space) / n;
        var gain = n > 1 ? Math.Clamp((float)i / (n - 1) * 4f, 1f, 4f) : 1f;
        var v = Math.Clamp(gain * values[i], 0f, 1f);
        var height = (0.05f + 0.95f * v) * rect.height;
        var x = rect.x + (i + 1) * space + width * i;
        return new Rect(x, bottom, width, height);
    }
}
