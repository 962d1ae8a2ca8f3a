using System.Numerics;
using GameUtils;
using Rodacor.Engine.Mathematics;

namespace GameUI;

public sealed partial class ColorSelection
{
    /// <summary>The hue on the wheel's grid of 20: the nearest multiple of 18 degrees (ties to even).</summary>
    public static float SnapHue(float hue) => MathX.RoundHalfEven(hue / 18f) * 18f;

    /// <summary>The saturation on the wheel's 5 rings: 0, 0.25, 0.5, 0.75 or 1.</summary>
    public static float SnapSaturation(float saturation) => MathX.Clamp01(MathF.Floor(saturation * 5f) * 0.25f);

    /// <summary>The lightness in steps of 0.2 (ties to even).</summary>
    public static float SnapLightness(float lightness) => MathX.RoundHalfEven(lightness * 5f) / 5f;

    /// <summary>
    /// The colour the picker shows for a point of the wheel: the pure hue, blended from white at the
    /// centre (<paramref name="saturation"/> 0) to the pure hue at the rim, then from black at
    /// <paramref name="lightness"/> 0. The wheel image is drawn with this, so what the player
    /// points at is what they get.
    /// </summary>
    public static Color WheelColor(float hue, float saturation, float lightness, float alpha)
    {
        var pure = new HSLColor(hue, 1f, 0.5f).ToRGB();
        var c = Color.Lerp(Color.white, pure, saturation);
        c = Color.Lerp(Color.black, c, lightness);
        return new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>
    /// The hue (degrees, counter-clockwise from the wheel's right) and the distance from the centre
    /// (0..1, clamped at the rim) of point <paramref name="p"/> of a wheel of radius <paramref name="radius"/>,
    /// <paramref name="p"/> measured from the centre with y up.
    /// </summary>
    public static (float hue, float saturation) WheelPoint(Vector2 p, float radius)
    {
        var length = p.Length();
        if (radius <= 0f)
        {
            return (0f, 0f);
        }
        if (length > radius)
        {
            p -= p / length * (length - radius);
            length = radius;
        }
        var a = length < 1e-5f ? 0f : MathF.Acos(MathX.Clamp(p.X / length, -1f, 1f)) * MathX.Rad2Deg;
        if (p.Y < 0f)
        {
            a = 360f - a;
        }
        return (a, length / radius);
    }

    /// <summary>Where hue <paramref name="hue"/> and saturation <paramref name="saturation"/> lie on a wheel of radius <paramref name="radius"/>, from its centre.</summary>
    public static Vector2 WheelPosition(float hue, float saturation, float radius)
    {
        var r = hue * MathX.Deg2Rad;
        return new Vector2(MathF.Cos(r), MathF.Sin(r)) * (radius * saturation);
    }
}
