using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/> in the world's conventions: left-handed,
/// x right, y up, z forward, angles in degrees.
/// </summary>
/// <remarks>
/// <para>
/// <c>a * b</c> of two quaternions applies b first, then a, and <see cref="Rotate"/> (that is
/// <see cref="Vector3.Transform(Vector3, Quaternion)"/>) turns a vector by a quaternion. A positive
/// angle about an axis turns clockwise when looking along the axis: 90° about up takes forward to
/// right, 90° about right takes forward to down, 90° about forward takes right to up.
/// </para>
/// <para>
/// Euler angles (x, y, z) turn by z about forward, then x about right, then y about up, i.e.
/// q = Y·X·Z. They read back canonically in [0, 360) with x in [0, 90] ∪ [270, 360).
/// </para>
/// </remarks>
public static class Rotations
{
    // Below this (cosine of the x angle) the y and z axes coincide: only one of the two
    // angles is defined, and z is set to 0 so every peer reads the same triple.
    private const double GimbalLockCosine = 1e-6;

    /// <summary>Rotation turning by z about forward, then x about right, then y about up (degrees).</summary>
    /// <param name="x">Degrees about the right (x) axis.</param>
    /// <param name="y">Degrees about the up (y) axis.</param>
    /// <param name="z">Degrees about the forward (z) axis.</param>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Double precision keeps Euler and ToEuler exact inverses to the last float bit or so.
        const double halfDeg = Math.PI / 360.0;
        double hx = x * halfDeg, hy = y * halfDeg, hz = z * halfDeg;
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);

        // Expanded Hamilton product qy·qx·qz.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>Rotation from Euler angles in degrees; see <see cref="Euler(float, float, float)"/>.</summary>
    /// <param name="degrees">Degrees about x (right), y (up) and z (forward).</param>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees of a rotation, the inverse of <see cref="Euler(float, float, float)"/>:
    /// every component in [0, 360), x in [0, 90] ∪ [270, 360). At x = ±90 (gimbal lock) z reads 0
    /// and y carries the whole turn about the vertical. The input is normalised first; a zero
    /// quaternion reads as identity.
    /// </summary>
    /// <param name="q">Rotation to read.</param>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = x * x + y * y + z * z + w * w;
        if (!(n > 1e-20))
        {
            return Vector3.Zero;
        }

        double s = 2.0 / n;

        // Rotation matrix entries (column vectors: v' = R·v), R = Ry·Rx·Rz.
        double r00 = 1.0 - s * (y * y + z * z);
        double r02 = s * (x * z + w * y);
        double r10 = s * (x * y + w * z);
        double r11 = 1.0 - s * (x * x + z * z);
        double r12 = s * (y * z - w * x);
        double r20 = s * (x * z - w * y);
        double r22 = 1.0 - s * (x * x + y * y);

        // R[1][2] = -sin x, R[1][0] = cos x sin z, R[1][1] = cos x cos z, R[0][2] = sin y cos x, R[2][2] = cos y cos x.
        double cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        double ax, ay, az;
        if (cosX < GimbalLockCosine)
        {
            // With z = 0: R[0][0] = cos y and R[2][0] = -sin y whichever pole x sits at.
            ax = r12 < 0.0 ? Math.PI / 2.0 : -Math.PI / 2.0;
            ay = Math.Atan2(-r20, r00);
            az = 0.0;
        }
        else
        {
            ax = Math.Atan2(-r12, cosX);
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }

        return new Vector3(WrapDegrees(ax), WrapDegrees(ay), WrapDegrees(az));
    }

    /// <summary>
    /// Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (normalised here),
    /// clockwise when looking along the axis: AngleAxis(90, up) turns forward to right.
    /// A zero axis gives identity.
    /// </summary>
    /// <param name="degrees">Angle in degrees.</param>
    /// <param name="axis">Axis of rotation; need not be unit length.</param>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = Vectors.Normalize(axis);
        if (n == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        // System.Numerics turns by the right-hand rule of the numbers; read in a left-handed
        // world that is exactly clockwise along the axis, so the angle is used as it stands.
        double half = degrees * (Math.PI / 360.0);
        float sin = (float)Math.Sin(half);
        return new Quaternion(n.X * sin, n.Y * sin, n.Z * sin, (float)Math.Cos(half));
    }

    /// <summary>Rotation whose forward axis points along <paramref name="forward"/> with its up axis as close to world up as possible.</summary>
    /// <param name="forward">Direction to look along; identity when its length is ≤ 1e-5.</param>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vectors.Up);

    /// <summary>
    /// Rotation whose forward axis points along <paramref name="forward"/> with its up axis as close
    /// to <paramref name="up"/> as possible. Identity when forward has length ≤ 1e-5. When forward is
    /// parallel to up (or up is zero) the result is the shortest turn from world forward to
    /// <paramref name="forward"/>, so looking straight down leaves the up axis pointing forward.
    /// </summary>
    /// <param name="forward">Direction to look along.</param>
    /// <param name="up">Preferred up direction.</param>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vectors.Normalize(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 r = Vectors.Normalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero)
        {
            return FromToRotation(Vectors.Forward, f);
        }

        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Quaternion of the rotation taking the axes right, up and forward to the given orthonormal vectors.</summary>
    /// <param name="right">Image of the x axis.</param>
    /// <param name="up">Image of the y axis.</param>
    /// <param name="forward">Image of the z axis.</param>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Row-vector matrix whose rows are the images of the axes: Transform(v, m) == Transform(v, q).
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Angle in degrees between two rotations: 0 when their four-component dot product exceeds
    /// 0.999999, else 2·acos(min(|dot|, 1)).
    /// </summary>
    /// <param name="a">First rotation.</param>
    /// <param name="b">Second rotation.</param>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// True when the four-component dot product exceeds 0.999999. q and −q (the same rotation)
    /// compare unequal here; compare rotations with <see cref="Angle"/> when the sign may differ.
    /// </summary>
    /// <param name="a">First rotation.</param>
    /// <param name="b">Second rotation.</param>
    public static bool ApproximatelyEqual(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>Normalised linear interpolation the shorter way round, t clamped to 0..1.</summary>
    /// <param name="a">Rotation at t = 0.</param>
    /// <param name="b">Rotation at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        return Normalize(new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t));
    }

    /// <summary>Spherical interpolation the shorter way round, t clamped to 0..1.</summary>
    /// <param name="a">Rotation at t = 0.</param>
    /// <param name="b">Rotation at t = 1.</param>
    /// <param name="t">Interpolation factor, clamped to 0..1.</param>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>Spherical interpolation the shorter way round without clamping t.</summary>
    /// <param name="a">Rotation at t = 0.</param>
    /// <param name="b">Rotation at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        Normalize(Quaternion.Slerp(Normalize(a), Normalize(b), t));

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, never past it.</summary>
    /// <param name="from">Start rotation.</param>
    /// <param name="to">Target rotation.</param>
    /// <param name="maxDegrees">Largest turn in degrees; a negative value turns away.</param>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle)
        {
            return to;
        }

        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// Shortest rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.
    /// Identity when either is zero; for opposite directions a half turn about an axis perpendicular
    /// to <paramref name="from"/> (up for forward).
    /// </summary>
    /// <param name="from">Start direction.</param>
    /// <param name="to">End direction.</param>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vectors.Normalize(from);
        Vector3 b = Vectors.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        // Half-way vector: the rotation by twice the angle between a and h takes a to b,
        // and its quaternion is (a × h, a · h) with no trigonometry.
        Vector3 h = a + b;
        float hl = h.Length();
        if (hl < 1e-5f)
        {
            Vector3 axis = Vector3.Cross(a, Vectors.Right);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(a, Vectors.Up);
            }

            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }

        h /= hl;
        return Normalize(new Quaternion(Vector3.Cross(a, h), Vector3.Dot(a, h)));
    }

    /// <summary>Inverse rotation (the conjugate for a unit quaternion).</summary>
    /// <param name="q">Rotation to invert.</param>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Turns <paramref name="v"/> by <paramref name="q"/>.</summary>
    /// <param name="q">Rotation.</param>
    /// <param name="v">Vector to turn.</param>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Unit quaternion in the direction of <paramref name="q"/>; identity for a zero (or non-finite length) quaternion.</summary>
    /// <param name="q">Quaternion to normalise.</param>
    public static Quaternion Normalize(Quaternion q)
    {
        float ls = q.LengthSquared();
        if (!(ls > 1e-20f) || float.IsInfinity(ls))
        {
            return Quaternion.Identity;
        }

        float inv = 1f / MathF.Sqrt(ls);
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0.0)
        {
            d += 360.0;
        }

        float f = (float)d;
        // A value a hair below 360 rounds to 360 in single precision; it is 0 modulo a turn.
        return f >= 360f || f <= 0f ? 0f : f;
    }
}
