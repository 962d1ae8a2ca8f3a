namespace Rodacor.Engine.Mathematics;

/// <summary>
/// Scalar helpers used throughout the engine. Angles are in degrees; nothing here allocates.
/// </summary>
public static class MathX
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = (float)(Math.PI / 180.0);

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Interpolates from <paramref name="a"/> to <paramref name="b"/>: a + (b − a)·t with t clamped to 0..1.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b − a)·t without clamping t, so it extrapolates outside 0..1.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The factor t in 0..1 at which <see cref="Lerp"/> of a and b gives <paramref name="value"/>;
    /// 0 when a equals b.
    /// </summary>
    /// <param name="a">Start of the range.</param>
    /// <param name="b">End of the range.</param>
    /// <param name="value">Value inside (or outside, then clamped) the range.</param>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Clamps <paramref name="value"/> to min..max (min wins when the bounds cross).</summary>
    /// <param name="value">Value to clamp.</param>
    /// <param name="min">Lower bound.</param>
    /// <param name="max">Upper bound.</param>
    public static float Clamp(float value, float min, float max)
    {
        if (value > max)
        {
            value = max;
        }

        return value < min ? min : value;
    }

    /// <summary>Clamps <paramref name="value"/> to min..max (min wins when the bounds cross).</summary>
    /// <param name="value">Value to clamp.</param>
    /// <param name="min">Lower bound.</param>
    /// <param name="max">Upper bound.</param>
    public static int Clamp(int value, int min, int max)
    {
        if (value > max)
        {
            value = max;
        }

        return value < min ? min : value;
    }

    /// <summary>Clamps <paramref name="value"/> to 0..1.</summary>
    /// <param name="value">Value to clamp.</param>
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    /// <param name="current">Start value.</param>
    /// <param name="target">Value to move towards.</param>
    /// <param name="maxDelta">Largest step; a negative step moves away.</param>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        return MathF.Abs(delta) <= maxDelta ? target : current + Sign(delta) * maxDelta;
    }

    /// <summary>Rounds to the nearest whole number, ties to the even one (2.5 → 2, 3.5 → 4).</summary>
    /// <param name="value">Value to round.</param>
    public static float RoundHalfEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Rounds to the nearest integer, ties to the even one.</summary>
    /// <param name="value">Value to round.</param>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Wraps <paramref name="t"/> into [0, length) — e.g. angles into [0, 360). A result that would
    /// round up to <paramref name="length"/> is returned as 0, its equal modulo length.
    /// </summary>
    /// <param name="t">Value to wrap.</param>
    /// <param name="length">Period; must be positive.</param>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        if (r >= length)
        {
            return 0f;
        }

        // Floating error can leave a hair below zero, and -0 must not leak out.
        return r <= 0f ? 0f : r;
    }

    /// <summary>Bounces <paramref name="t"/> between 0 and <paramref name="length"/>.</summary>
    /// <param name="t">Running value.</param>
    /// <param name="length">Top of the bounce; must be positive.</param>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from angle <paramref name="a"/> to angle <paramref name="b"/>, in degrees, in (−180, 180].</summary>
    /// <param name="a">Start angle in degrees.</param>
    /// <param name="b">End angle in degrees.</param>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat(b - a, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Interpolates between two angles in degrees the short way round, t clamped to 0..1; the result is not wrapped.</summary>
    /// <param name="a">Start angle in degrees.</param>
    /// <param name="b">End angle in degrees.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Turns angle <paramref name="current"/> towards <paramref name="target"/> the short way by at most
    /// <paramref name="maxDelta"/> degrees; returns <paramref name="target"/> itself once within reach (otherwise not wrapped).
    /// </summary>
    /// <param name="current">Start angle in degrees.</param>
    /// <param name="target">Angle to turn towards, in degrees.</param>
    /// <param name="maxDelta">Largest step in degrees.</param>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        return -maxDelta < delta && delta < maxDelta ? target : MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>
    /// True when the two numbers agree to about six significant digits. The tolerance is relative,
    /// so near zero only values that are (almost exactly) zero compare equal to zero.
    /// </summary>
    /// <param name="a">First value.</param>
    /// <param name="b">Second value.</param>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for values ≥ 0 (including +0 and −0), −1 otherwise.</summary>
    /// <param name="value">Value whose sign is wanted.</param>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;
}
