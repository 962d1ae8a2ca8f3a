/*
 * Checks the transform matrices against the same work done by hand with scale, rotation and
 * translation. System.Numerics treats points as row vectors, so in a product the leftmost matrix
 * acts first. Points, directions, projections and inverses are covered in turn.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class MatricesTests
{
    /// <summary>
    /// Uneven scale with one mirrored axis, three different angles and an offset, so that a wrong
    /// order of the steps changes the result.
    /// </summary>
    private static readonly Vector3 Position = new(1f, -2f, 3f);
    private static readonly Quaternion Rotation = Rotations.Euler(20f, -35f, 50f);
    private static readonly Vector3 Scale = new(2f, 0.5f, -1.5f);

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        Matrix4x4 m = Matrices.TRS(Position, Rotation, Scale);
        Vector3 p = new(0.7f, 1.1f, -4f);
        Vector3 expected = Position + Rotations.Rotate(Rotation, Scale * p);

        MathAssert.Near(expected, Vector3.Transform(p, m), 1e-5f);
        MathAssert.Near(expected, Matrices.MultiplyPoint(m, p), 1e-5f);
        MathAssert.Near(expected, Matrices.MultiplyPoint3x4(m, p), 1e-5f);
        // A direction is scaled and rotated but not moved, so Position is missing here.
        MathAssert.Near(Rotations.Rotate(Rotation, Scale * p), Matrices.MultiplyVector(m, p), 1e-5f);

        Matrix4x4 product = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        MathAssert.Near(expected, Vector3.Transform(p, product), 1e-5f);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_for_projections()
    {
        // With a 90 degree view and square aspect, x and y are divided by the depth 4: 2/4 = 0.5
        // and 1/4 = 0.25. Depth is checked separately as lying in 0 to 1.
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 1f, 100f);
        Vector3 p = Matrices.MultiplyPoint(projection, new Vector3(2f, 1f, -4f));

        MathAssert.Near(new Vector3(0.5f, 0.25f, p.Z), p);
        Assert.InRange(p.Z, 0f, 1f);
    }

    [Fact]
    public void Inverse_undoes_TRS_and_singular_matrices_give_zero()
    {
        Matrix4x4 m = Matrices.TRS(Position, Rotation, Scale);
        Vector3 p = new(5f, 6f, 7f);

        Assert.True(Matrices.TryInverse(m, out Matrix4x4 inv));
        MathAssert.Near(p, Matrices.MultiplyPoint(inv, Matrices.MultiplyPoint(m, p)), 1e-4f);
        MathAssert.Near(p, Matrices.MultiplyPoint(Matrices.Inverse(m), Matrices.MultiplyPoint(m, p)), 1e-4f);

        // A y scale of 0 flattens space, so no inverse exists; both forms then return the all-zero
        // matrix, not the identity.
        Matrix4x4 flat = Matrices.TRS(Position, Rotation, new Vector3(1f, 0f, 1f));
        Assert.False(Matrices.TryInverse(flat, out Matrix4x4 none));
        Assert.Equal(default, none);
        Assert.Equal(default, Matrices.Inverse(flat));
    }
}
