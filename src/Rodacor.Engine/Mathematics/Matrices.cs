using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// Matrix helpers in System.Numerics' row-vector convention: a point is transformed as p·M, so in a
/// product the left matrix is applied first (the opposite of quaternion products).
/// </summary>
public static class Matrices
{
    /// <summary>
    /// Matrix that scales, then rotates, then translates: MultiplyPoint(TRS(t, r, s), p) = t + r·(s∘p).
    /// </summary>
    /// <param name="position">Translation.</param>
    /// <param name="rotation">Rotation (expected unit length).</param>
    /// <param name="scale">Scale along the local axes.</param>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);

        // Rows are the images of the axes: scaling row i by scale[i] is Scale·Rotate, and the
        // translation row completes ·Translate, without two full matrix products.
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>
    /// Transforms a point, dividing by the homogeneous w so projection matrices work too (affine
    /// matrices have w = 1). When w is 0 the point lies at infinity and the undivided result is returned.
    /// </summary>
    /// <param name="m">Matrix.</param>
    /// <param name="p">Point.</param>
    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p)
    {
        Vector4 r = Vector4.Transform(p, m);
        if (r.W == 1f || r.W == 0f)
        {
            return new Vector3(r.X, r.Y, r.Z);
        }

        float inv = 1f / r.W;
        return new Vector3(r.X * inv, r.Y * inv, r.Z * inv);
    }

    /// <summary>Transforms a point by the affine part of <paramref name="m"/> (no division by w).</summary>
    /// <param name="m">Matrix.</param>
    /// <param name="p">Point.</param>
    public static Vector3 MultiplyPoint3x4(Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

    /// <summary>Transforms a direction by the rotation and scale of <paramref name="m"/>, ignoring translation.</summary>
    /// <param name="m">Matrix.</param>
    /// <param name="v">Direction.</param>
    public static Vector3 MultiplyVector(Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m);

    /// <summary>
    /// Inverse of <paramref name="m"/>. A singular matrix has no inverse: the zero matrix is returned
    /// (so nothing downstream turns into NaN); use <see cref="TryInverse"/> to tell the cases apart.
    /// </summary>
    /// <param name="m">Matrix to invert.</param>
    public static Matrix4x4 Inverse(Matrix4x4 m) => TryInverse(m, out Matrix4x4 inverse) ? inverse : default;

    /// <summary>Inverts <paramref name="m"/>; false (and the zero matrix) when it is singular.</summary>
    /// <param name="m">Matrix to invert.</param>
    /// <param name="inverse">The inverse, or the zero matrix.</param>
    public static bool TryInverse(Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse))
        {
            return true;
        }

        inverse = default;
        return false;
    }
}
