using System.Globalization;
using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// A colour as four floats, normally in 0..1 (values outside are kept, e.g. for HDR maths).
/// Converts to and from <see cref="Color32"/> and <see cref="Vector4"/>.
/// </summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red.</summary>
    public float r;

    /// <summary>Green.</summary>
    public float g;

    /// <summary>Blue.</summary>
    public float b;

    /// <summary>Alpha (opacity).</summary>
    public float a;

    /// <summary>Opaque colour (alpha 1).</summary>
    /// <param name="r">Red.</param>
    /// <param name="g">Green.</param>
    /// <param name="b">Blue.</param>
    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    /// <summary>Colour with the given alpha.</summary>
    /// <param name="r">Red.</param>
    /// <param name="g">Green.</param>
    /// <param name="b">Blue.</param>
    /// <param name="a">Alpha.</param>
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>(1, 1, 1, 1).</summary>
    public static Color white => new(1f, 1f, 1f, 1f);

    /// <summary>(0, 0, 0, 1).</summary>
    public static Color black => new(0f, 0f, 0f, 1f);

    /// <summary>(1, 0, 0, 1).</summary>
    public static Color red => new(1f, 0f, 0f, 1f);

    /// <summary>(0, 1, 0, 1).</summary>
    public static Color green => new(0f, 1f, 0f, 1f);

    /// <summary>(0, 0, 1, 1).</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);

    /// <summary>(1, 0.92156863, 0.015686275, 1), a warm yellow.</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>(0, 1, 1, 1).</summary>
    public static Color cyan => new(0f, 1f, 1f, 1f);

    /// <summary>(1, 0, 1, 1).</summary>
    public static Color magenta => new(1f, 0f, 1f, 1f);

    /// <summary>(0.5, 0.5, 0.5, 1).</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>(0.5, 0.5, 0.5, 1), the same as <see cref="gray"/>.</summary>
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>(0, 0, 0, 0), fully transparent.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Component-wise interpolation, t clamped to 0..1.</summary>
    /// <param name="a">Colour at t = 0.</param>
    /// <param name="b">Colour at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>Component-wise interpolation without clamping t.</summary>
    /// <param name="a">Colour at t = 0.</param>
    /// <param name="b">Colour at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Component-wise sum.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>Component-wise difference.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Component-wise product (tinting).</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Every component (alpha included) times <paramref name="s"/>.</summary>
    /// <param name="c">Colour.</param>
    /// <param name="s">Factor.</param>
    public static Color operator *(Color c, float s) => new(c.r * s, c.g * s, c.b * s, c.a * s);

    /// <summary>Every component (alpha included) times <paramref name="s"/>.</summary>
    /// <param name="s">Factor.</param>
    /// <param name="c">Colour.</param>
    public static Color operator *(float s, Color c) => c * s;

    /// <summary>Every component (alpha included) divided by <paramref name="s"/>.</summary>
    /// <param name="c">Colour.</param>
    /// <param name="s">Divisor.</param>
    public static Color operator /(Color c, float s) => new(c.r / s, c.g / s, c.b / s, c.a / s);

    /// <summary>Exact equality of all four components.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static bool operator ==(Color x, Color y) => x.Equals(y);

    /// <summary>Exact inequality of any component.</summary>
    /// <param name="x">First colour.</param>
    /// <param name="y">Second colour.</param>
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>(r, g, b, a) as a vector.</summary>
    /// <param name="c">Colour.</param>
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Colour from (x, y, z, w) = (r, g, b, a).</summary>
    /// <param name="v">Vector.</param>
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <inheritdoc/>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with three decimals, independent of the culture.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
