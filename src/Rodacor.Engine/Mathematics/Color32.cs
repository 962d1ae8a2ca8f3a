using System.Globalization;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// A colour as four 8-bit channels. From <see cref="Color"/> each channel is clamped to 0..1,
/// multiplied by 255 in single precision and rounded half to even (0.3 → 76); back to
/// <see cref="Color"/> each channel is divided by 255.
/// </summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red.</summary>
    public byte r;

    /// <summary>Green.</summary>
    public byte g;

    /// <summary>Blue.</summary>
    public byte b;

    /// <summary>Alpha (opacity).</summary>
    public byte a;

    /// <summary>Colour from four channels.</summary>
    /// <param name="r">Red.</param>
    /// <param name="g">Green.</param>
    /// <param name="b">Blue.</param>
    /// <param name="a">Alpha.</param>
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>One float channel as 8 bits: clamped to 0..1, × 255 in single precision, ties to even.</summary>
    /// <param name="value">Channel value.</param>
    public static byte ToByte(float value)
    {
        // NaN fails both comparisons of Clamp01 and would survive it; it becomes 0.
        if (float.IsNaN(value))
        {
            return 0;
        }

        float scaled = MathX.Clamp01(value) * 255f;
        return (byte)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    /// <summary>8-bit channels from float channels; see <see cref="ToByte"/>.</summary>
    /// <param name="c">Colour.</param>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>Float channels from 8-bit channels, each divided by 255.</summary>
    /// <param name="c">Colour.</param>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Channel-wise interpolation through float colours, t clamped to 0..1.</summary>
    /// <param name="a">Colour at t = 0.</param>
    /// <param name="b">Colour at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => Color.Lerp(a, b, t);

    /// <summary>Equality of all four channels.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    /// <summary>Inequality of any channel.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    /// <inheritdoc/>
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    /// <summary>"RGBA(r, g, b, a)" with the channel numbers 0..255.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}
