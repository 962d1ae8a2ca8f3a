using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// Vector helpers in the world's conventions (left-handed, x right, y up, z forward; angles in
/// degrees). Nothing here allocates.
/// </summary>
public static class Vectors
{
    /// <summary>Vectors this short or shorter normalise to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>World up (0, 1, 0).</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>World down (0, −1, 0).</summary>
    public static readonly Vector3 Down = new(0f, -1f, 0f);

    /// <summary>World right (1, 0, 0).</summary>
    public static readonly Vector3 Right = new(1f, 0f, 0f);

    /// <summary>World left (−1, 0, 0).</summary>
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>World forward (0, 0, 1).</summary>
    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    /// <summary>World back (0, 0, −1).</summary>
    public static readonly Vector3 Back = new(0f, 0f, -1f);

    /// <summary>Unit vector along <paramref name="v"/>, or zero when its length is ≤ 1e-5.</summary>
    /// <param name="v">Vector to normalise.</param>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>Unit vector along <paramref name="v"/>, or zero when its length is ≤ 1e-5.</summary>
    /// <param name="v">Vector to normalise.</param>
    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>The part of <paramref name="v"/> lying in the plane with the given normal; v itself for a (near) zero normal.</summary>
    /// <param name="v">Vector to project.</param>
    /// <param name="normal">Plane normal; need not be unit length.</param>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sqr = normal.LengthSquared();
        return sqr < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sqr);
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>; zero for a (near) zero direction.</summary>
    /// <param name="v">Vector to project.</param>
    /// <param name="onNormal">Direction to project on; need not be unit length.</param>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        return sqr < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>Unsigned angle between two vectors in degrees, 0..180; 0 when either is zero.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static float Angle(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-20f || b.LengthSquared() < 1e-20f)
        {
            return 0f;
        }

        // atan2 of the sine and cosine parts stays accurate for tiny and near-straight angles,
        // where acos of the normalised dot product loses most of its digits.
        return MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Angle from <paramref name="a"/> to <paramref name="b"/> in degrees, −180..180, positive when
    /// turning a to b is a positive (clockwise looking along the axis) turn about <paramref name="axis"/>.
    /// </summary>
    /// <param name="a">Start vector.</param>
    /// <param name="b">End vector.</param>
    /// <param name="axis">Axis that decides the sign.</param>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis) =>
        Angle(a, b) * MathX.Sign(Vector3.Dot(axis, Vector3.Cross(a, b)));

    /// <summary>True when the squared length of the difference is below 1e-10.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>True when the squared length of the difference is below 1e-10.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static bool ApproximatelyEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * MathX.Clamp01(t);

    /// <summary>a + (b − a)·t with t clamped to 0..1.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * MathX.Clamp01(t);

    /// <summary>a + (b − a)·t without clamping t.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, never past it.</summary>
    /// <param name="current">Start point.</param>
    /// <param name="target">Point to move towards.</param>
    /// <param name="maxDistance">Largest step.</param>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float sqr = delta.LengthSquared();
        if (sqr == 0f || (maxDistance >= 0f && sqr <= maxDistance * maxDistance))
        {
            return target;
        }

        return current + delta * (maxDistance / MathF.Sqrt(sqr));
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="maxLength"/>; direction kept.</summary>
    /// <param name="v">Vector to clamp.</param>
    /// <param name="maxLength">Largest length allowed.</param>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        return sqr > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sqr)) : v;
    }

    /// <summary>Component-wise product.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Component-wise product.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;
}
