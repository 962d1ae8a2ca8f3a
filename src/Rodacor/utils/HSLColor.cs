using Rodacor.Engine.Mathematics;

namespace GameUtils;

/// <summary>A colour as hue (degrees), saturation and lightness (0..1), with conversions to and from RGB.</summary>
public struct HSLColor : IEquatable<HSLColor>
{
    /// <summary>Black: hue 0, saturation 0, lightness 0.</summary>
    public static readonly HSLColor clear = new(0f, 0f, 0f);

    private float m_hue;
    private float m_saturation;
    private float m_lightness;

    /// <summary>Stores the three values through their write rules.</summary>
    public HSLColor(float hue, float saturation, float lightness)
    {
        m_hue = 0f;
        m_saturation = 0f;
        m_lightness = 0f;
        this.hue = hue;
        this.saturation = saturation;
        this.lightness = lightness;
    }

    /// <summary>Hue, degrees: above 360 taken modulo 360, below 0 wrapped into 0..360; 360 itself stays.</summary>
    public float hue
    {
        readonly get => m_hue;
        set
        {
            if (value > 360f)
            {
                m_hue = value % 360f;
            }
            else if (value < 0f)
            {
                m_hue = 360f - (-value % 360f);
            }
            else
            {
                m_hue = value;
            }
        }
    }

    /// <summary>Saturation, clamped to 0..1.</summary>
    public float saturation
    {
        readonly get => m_saturation;
        set => m_saturation = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lightness, clamped to 0..1.</summary>
    public float lightness
    {
        readonly get => m_lightness;
        set => m_lightness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The RGB colour, alpha 1.</summary>
    public readonly Color ToRGB() => HSLToRGB(m_hue, m_saturation, m_lightness);

    /// <summary>The HSL form of an RGB colour (its alpha is ignored).</summary>
    public static HSLColor FromRGB(Color color) => HSLFromRGB(color);

    /// <summary>The RGB colour of hue <paramref name="h"/> (degrees), saturation <paramref name="s"/> and lightness <paramref name="l"/>; alpha 1.</summary>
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

    /// <summary>The HSL form of an RGB colour (its alpha is ignored).</summary>
    public static HSLColor HSLFromRGB(Color color)
    {
        var (r, g, b) = (color.r, color.g, color.b);
        var mn = MathF.Min(r, MathF.Min(g, b));
        var mx = MathF.Max(r, MathF.Max(g, b));
        var l = (mn + mx) / 2f;
        if (mn == mx)
        {
            return new HSLColor(0f, 0f, l);
        }
        var d = mx - mn;
        float h;
        if (r == mx)
        {
            h = 60f * (g - b) / d + (g < b ? 360f : 0f);
        }
        else if (g == mx)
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

    /// <inheritdoc/>
    public readonly bool Equals(HSLColor other) => m_hue == other.m_hue && m_saturation == other.m_saturation && m_lightness == other.m_lightness;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is HSLColor other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(m_hue, m_saturation, m_lightness);

    /// <summary>Whether two colours have the same three values.</summary>
    public static bool operator ==(HSLColor a, HSLColor b) => a.Equals(b);

    /// <summary>Whether two colours differ in any value.</summary>
    public static bool operator !=(HSLColor a, HSLColor b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() => $"HSL({m_hue}, {m_saturation}, {m_lightness})";
}
