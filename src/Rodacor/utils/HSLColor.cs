using Rodacor.Engine.Mathematics;

namespace GameUtils;

/// <summary>
/// A colour as hue in degrees, saturation and lightness in 0..1, with conversions to and from RGB.
/// Writes keep the hue within 0..360 (360 itself stays) and clamp the other two.
/// </summary>
public struct HSLColor : IEquatable<HSLColor>
{
    /// <summary>Black with no hue: (0, 0, 0).</summary>
    public static readonly HSLColor clear = new(0f, 0f, 0f);

    private float m_hue;
    private float m_saturation;
    private float m_lightness;

    /// <summary>A colour of <paramref name="hue"/> degrees, <paramref name="saturation"/> and <paramref name="lightness"/>, each put through its write rule.</summary>
    public HSLColor(float hue, float saturation, float lightness)
    {
        m_hue = WrapHue(hue);
        m_saturation = MathX.Clamp01(saturation);
        m_lightness = MathX.Clamp01(lightness);
    }

    /// <summary>Hue in degrees: above 360 taken modulo 360, below 0 wrapped up from 360.</summary>
    public float hue
    {
        readonly get => m_hue;
        set => m_hue = WrapHue(value);
    }

    /// <summary>Saturation, clamped to 0..1.</summary>
    public float saturation
    {
        readonly get => m_saturation;
        set => m_saturation = MathX.Clamp01(value);
    }

    /// <summary>Lightness, clamped to 0..1.</summary>
    public float lightness
    {
        readonly get => m_lightness;
        set => m_lightness = MathX.Clamp01(value);
    }

    /// <summary>This colour in RGB, alpha 1.</summary>
    public readonly Color ToRGB() => HSLToRGB(m_hue, m_saturation, m_lightness);

    /// <summary>The HSL form of <paramref name="color"/> (its alpha is ignored).</summary>
    public static HSLColor FromRGB(Color color) => HSLFromRGB(color);

    /// <summary>The HSL form of <paramref name="color"/> (its alpha is ignored).</summary>
    public static HSLColor HSLFromRGB(Color color)
    {
        float r = color.r, g = color.g, b = color.b;
        var mn = MathF.Min(r, MathF.Min(g, b));
        var mx = MathF.Max(r, MathF.Max(g, b));
        var l = (mn + mx) / 2f;
        if (mn == mx)
        {
            return new HSLColor(0f, 0f, l);
        }
        var d = mx - mn;
        float h;
        if (mx == r)
        {
            h = 60f * (g - b) / d + (g < b ? 360f : 0f);
        }
        else if (mx == g)
        {
            h = 120f + 60f * (b - r) / d;
        }
        else
        {
            h = 240f + 60f * (r - g) / d;
        }
        var s = l == 0f ? 0f : l <= 0.5f ? d / (2f * l) : d / (2f - 2f * l);
        return new HSLColor(h, s, l);
    }

    /// <summary>The RGB colour (alpha 1) of hue <paramref name="h"/> degrees, saturation <paramref name="s"/> and lightness <paramref name="l"/>.</summary>
    public static Color HSLToRGB(float h, float s, float l)
    {
        if (s == 0f)
        {
            return new Color(l, l, l, 1f);
        }
        var q = l < 0.5f ? l * (1f + s) : l + s - l * s;
        var p = 2f * l - q;
        var k = h / 360f;
        return new Color(Channel(p, q, k + 1f / 3f), Channel(p, q, k), Channel(p, q, k - 1f / 3f), 1f);
    }

    private static float Channel(float p, float q, float t)
    {
        if (t < 0f)
        {
            t += 1f;
        }
        else if (t > 1f)
        {
            t -= 1f;
        }
        if (t < 1f / 6f)
        {
            return p + (q - p) * 6f * t;
        }
        if (t < 0.5f)
        {
            return q;
        }
        if (t < 2f / 3f)
        {
            return p + (q - p) * 6f * (2f / 3f - t);
        }
        return p;
    }

    private static float WrapHue(float value)
    {
        if (value > 360f)
        {
            return value % 360f;
        }
        if (value < 0f)
        {
            return 360f - (-value % 360f);
        }
        return value;
    }

    /// <inheritdoc/>
    public readonly bool Equals(HSLColor other) => m_hue == other.m_hue && m_saturation == other.m_saturation && m_lightness == other.m_lightness;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is HSLColor other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(m_hue, m_saturation, m_lightness);

    /// <summary>Whether two colours are exactly equal.</summary>
    public static bool operator ==(HSLColor a, HSLColor b) => a.Equals(b);

    /// <summary>Whether two colours differ.</summary>
    public static bool operator !=(HSLColor a, HSLColor b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() => $"HSL({m_hue}, {m_saturation}, {m_lightness})";
}
