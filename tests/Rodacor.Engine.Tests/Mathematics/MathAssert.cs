/*
 * Tolerant assertions for vectors, numbers, rotations and angles, which the matrix, random and
 * rotation tests share; a NaN fails them because its comparison is false.
 */
using System.Numerics;

namespace Rodacor.Engine.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q are equal.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // The dot is the cosine of half the angle between the rotations, so a tolerance of 1e-5
        // lets about half a degree through, and 1e-6 about 0.16 degrees.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance)
    {
        // Wraps the difference into −180 to 180. Adding 540 keeps the value positive, since %
        // keeps the sign: 359.9 against 0.1 gives −359.8, then 180.2, then 0.2.
        float d = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(d <= tolerance, $"expected {expected} (mod 360), got {actual}");
    }
}
