/*
 * Checks the quaternion helpers of a left-handed world with y up and z forward, with angles in
 * degrees. Tests build rotations from axes, Euler angles or directions, apply them to vectors, and
 * read angles back. Since q and −q are the same rotation, most comparisons go through
 * MathAssert.SameRotation or through rotated vectors; plain equality is kept for results that must
 * be exact, such as fallbacks to the identity.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class RotationsTests
{
    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        Quaternion yaw = Rotations.AngleAxis(90f, Vectors.Up);
        Quaternion pitch = Rotations.AngleAxis(90f, Vectors.Right);
        Vector3 v = new(0.3f, -0.2f, 1f);

        MathAssert.Near(Rotations.Rotate(yaw, Rotations.Rotate(pitch, v)), Rotations.Rotate(yaw * pitch, v));
        // Forward: pitched down first, then yawed (down stays down); the other order yaws forward to right first.
        MathAssert.Near(Vectors.Down, Rotations.Rotate(yaw * pitch, Vectors.Forward));
        MathAssert.Near(Vectors.Right, Rotations.Rotate(pitch * yaw, Vectors.Forward));
    }

    /// <summary>
    /// Axis, vector, degrees and expected vector. The axis of length 2 shows that its length must
    /// not affect the turn, and the negative angle reverses it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> AngleAxisCases => new()
    {
        { new Vector3(0, 1, 0), Vectors.Forward, 90f, Vectors.Right },
        { new Vector3(1, 0, 0), Vectors.Forward, 90f, Vectors.Down },
        { new Vector3(0, 0, 1), Vectors.Right, 90f, Vectors.Up },
        { new Vector3(0, 2, 0), Vectors.Forward, -90f, Vectors.Left },
        { new Vector3(0, 1, 0), Vectors.Forward, 180f, Vectors.Back },
    };

    [Theory]
    [MemberData(nameof(AngleAxisCases))]
    public void AngleAxis_turns_clockwise_looking_along_the_axis(Vector3 axis, Vector3 v, float degrees, Vector3 expected)
    {
        MathAssert.Near(expected, Rotations.Rotate(Rotations.AngleAxis(degrees, axis), v));
    }

    [Fact]
    public void Euler_single_axes_agree_with_AngleAxis()
    {
        // Fixes the signs: positive y turns forward to the right, positive x tips it down, and
        // positive z lifts right to up.
        MathAssert.Near(Vectors.Right, Rotations.Rotate(Rotations.Euler(0f, 90f, 0f), Vectors.Forward));
        MathAssert.Near(Vectors.Down, Rotations.Rotate(Rotations.Euler(90f, 0f, 0f), Vectors.Forward));
        MathAssert.Near(Vectors.Up, Rotations.Rotate(Rotations.Euler(0f, 0f, 90f), Vectors.Right));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-70f, 200f, -15f)]
    [InlineData(89f, -120f, 350f)]
    public void Euler_is_z_then_x_then_y(float x, float y, float z)
    {
        // The rightmost factor acts first, so z is applied before x and x before y.
        Quaternion expected = Rotations.AngleAxis(y, Vectors.Up) * Rotations.AngleAxis(x, Vectors.Right) * Rotations.AngleAxis(z, Vectors.Forward);
        Quaternion q = Rotations.Euler(x, y, z);

        MathAssert.SameRotation(expected, q, 1e-6f);
        Assert.Equal(q, Rotations.Euler(new Vector3(x, y, z)));
    }

    [Fact]
    public void ToEuler_reads_back_in_0_to_360()
    {
        // Angles come back wrapped, so −15 reads as 345.
        Assert.Equal(new Vector3(345f, 0f, 0f), Rotations.ToEuler(Rotations.Euler(-15f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, Rotations.ToEuler(Quaternion.Identity));
        // The sign of the quaternion and its length do not matter.
        Vector3 e = Rotations.ToEuler(Rotations.Euler(10f, 20f, 30f) * -3f);
        MathAssert.Near(new Vector3(10f, 20f, 30f), e, 1e-4f);
    }

    [Fact]
    public void ToEuler_inverts_Euler_over_a_grid()
    {
        // x stays within 85 degrees of level: past a pole the same rotation reads back as a
        // different triple of angles, and the comparison per angle below would fail.
        for (float x = -85f; x <= 85f; x += 17f)
        {
            for (float y = 0f; y < 360f; y += 30f)
            {
                for (float z = 0f; z < 360f; z += 30f)
                {
                    Vector3 e = Rotations.ToEuler(Rotations.Euler(x, y, z));
                    foreach (float c in new[] { e.X, e.Y, e.Z })
                    {
                        Assert.InRange(c, 0f, 359.99999f);
                    }

                    // Compared modulo 360 because, for example, −85 reads back as 275.
                    MathAssert.SameAngle(x, e.X, 1e-3f);
                    MathAssert.SameAngle(y, e.Y, 1e-3f);
                    MathAssert.SameAngle(z, e.Z, 1e-3f);
                }
            }
        }
    }

    [Fact]
    public void Euler_of_ToEuler_gives_the_rotation_back_including_near_the_poles()
    {
        // This close to a pole, tiny rounding errors can shift angle between y and z, so the
        // rotations are compared instead of the three angles.
        float[] xs = { -89.9f, -89f, -45f, 0f, 12.5f, 60f, 89f, 89.99f };
        foreach (float x in xs)
        {
            for (float y = 0f; y < 360f; y += 22.5f)
            {
                for (float z = 0f; z < 360f; z += 22.5f)
                {
                    Quaternion q = Rotations.Euler(x, y, z);
                    MathAssert.SameRotation(q, Rotations.Euler(Rotations.ToEuler(q)), 1e-6f);
                }
            }
        }
    }

    /// <summary>
    /// At the poles y and z turn about the same line, so one of them is redundant and z is reported
    /// as 0. For x = 90 the y reading is 30 − 40 = −10, or 350; for x = −90 it is 30 + 40 = 70.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f, 90f, 350f)]   // at x = +90 only y - z counts
    [InlineData(-90f, 30f, 40f, 270f, 70f)]  // at x = -90 only y + z counts
    [InlineData(90f, 0f, 0f, 90f, 0f)]
    public void Gimbal_lock_reads_with_z_zero(float x, float y, float z, float ex, float ey)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        Vector3 e = Rotations.ToEuler(q);

        // x and z must be exact here, since the pole is a recognised case with fixed values; y is
        // still computed and gets a tolerance.
        Assert.Equal(ex, e.X);
        MathAssert.SameAngle(ey, e.Y, 1e-3f);
        Assert.Equal(0f, e.Z);
        MathAssert.SameRotation(q, Rotations.Euler(e), 1e-6f);
    }

    [Fact]
    public void Gimbal_lock_is_recognised_over_a_grid_at_both_poles()
    {
        // 450 is 90 plus a full turn, so it must read back as 90 even though the extra turn flips
        // the quaternion's sign.
        foreach (float x in new[] { 90f, -90f, 450f })
        {
            for (float y = 0f; y < 360f; y += 15f)
            {
                for (float z = 0f; z < 360f; z += 15f)
                {
                    Vector3 e = Rotations.ToEuler(Rotations.Euler(x, y, z));
                    Assert.Equal(x == -90f ? 270f : 90f, e.X);
                    Assert.Equal(0f, e.Z);
                    MathAssert.SameAngle(x == -90f ? y + z : y - z, e.Y, 1e-3f);
                }
            }
        }
    }

    /// <summary>
    /// Forward and up hint. Forward need not have unit length, and up need not be perpendicular to
    /// it; one case looks almost straight down, where little of the hint is left.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(3, 4, -5), new Vector3(0, 1, 0) },
        { new Vector3(0, -1, 0.2f), new Vector3(0, 1, 0) },
        { new Vector3(1, 1, 1), new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_v_with_up_nearest_up(Vector3 forward, Vector3 up)
    {
        Quaternion q = Rotations.LookRotation(forward, up);
        Vector3 f = Vector3.Normalize(forward);
        // Up cannot be met exactly while forward is fixed, so the expected axis is the hint with
        // its part along forward removed.
        Vector3 expectedUp = Vector3.Normalize(Vectors.ProjectOnPlane(up, f));

        MathAssert.Near(f, Rotations.Rotate(q, Vectors.Forward));
        MathAssert.Near(expectedUp, Rotations.Rotate(q, Vectors.Up));
        // A proper rotation: right stays up × forward, so the world stays left-handed.
        MathAssert.Near(Vector3.Cross(expectedUp, f), Rotations.Rotate(q, Vectors.Right));
    }

    [Fact]
    public void LookRotation_edge_cases()
    {
        // A zero vector has no direction, so the identity is returned instead of NaN.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(new Vector3(0f, 0f, 1e-6f)));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vectors.Forward));
        MathAssert.SameRotation(Rotations.Euler(0f, 90f, 0f), Rotations.LookRotation(Vectors.Right));

        // Straight down with world up: pitched 90 degrees, up axis left pointing forward.
        Quaternion down = Rotations.LookRotation(Vectors.Down);
        MathAssert.SameRotation(Rotations.Euler(90f, 0f, 0f), down);
        MathAssert.Near(Vectors.Forward, Rotations.Rotate(down, Vectors.Up));
        MathAssert.SameRotation(Rotations.Euler(-90f, 0f, 0f), Rotations.LookRotation(Vectors.Up));
    }

    [Fact]
    public void Angle_and_ApproximatelyEqual()
    {
        Quaternion a = Rotations.Euler(0f, 10f, 0f);
        Quaternion b = Rotations.Euler(0f, 70f, 0f);

        MathAssert.Near(60f, Rotations.Angle(a, b), 1e-3f);
        // Negating b does not change its rotation, so the angle remains 60.
        MathAssert.Near(60f, Rotations.Angle(a, -b), 1e-3f);
        Assert.Equal(0f, Rotations.Angle(a, a));
        MathAssert.Near(0f, Rotations.Angle(a, -a), 0.1f);
        MathAssert.Near(180f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0f, 180f, 0f)), 1e-3f);

        Assert.True(Rotations.ApproximatelyEqual(a, Rotations.Euler(0f, 10.01f, 0f)));
        Assert.False(Rotations.ApproximatelyEqual(a, Rotations.Euler(0f, 10.5f, 0f)));
        // Unlike Angle, this comparison looks at the quaternion's sign: a and −a count as
        // different although they rotate alike.
        Assert.False(Rotations.ApproximatelyEqual(a, -a));
    }

    [Fact]
    public void Lerp_and_Slerp_take_the_short_way_and_clamp()
    {
        Quaternion a = Rotations.Euler(0f, 10f, 0f);
        // Negated so that its dot product with a is negative. Without a sign flip inside the
        // interpolation, the path would take the long way round instead of the 40 degrees from 10
        // to 50.
        Quaternion b = -Rotations.Euler(0f, 50f, 0f);

        MathAssert.SameRotation(Rotations.Euler(0f, 30f, 0f), Rotations.Lerp(a, b, 0.5f));
        MathAssert.SameRotation(Rotations.Euler(0f, 20f, 0f), Rotations.Slerp(a, b, 0.25f));
        // t is clamped to 0 to 1, so 2 ends at b and −1 at a.
        MathAssert.SameRotation(b, Rotations.Slerp(a, b, 2f));
        MathAssert.SameRotation(a, Rotations.Lerp(a, b, -1f));
        // A straight blend of two unit quaternions is shorter than 1, so Lerp has to normalize its
        // result.
        MathAssert.Near(1f, Rotations.Lerp(a, b, 0.3f).Length());
    }

    [Fact]
    public void RotateTowards_steps_and_never_passes_the_target()
    {
        Quaternion from = Quaternion.Identity;
        Quaternion to = Rotations.Euler(0f, 90f, 0f);

        MathAssert.SameRotation(Rotations.Euler(0f, 30f, 0f), Rotations.RotateTowards(from, to, 30f));
        // Once the step covers the remaining angle, the target itself is returned, hence the exact
        // comparison. No remaining angle is the same case and must not divide by zero.
        Assert.Equal(to, Rotations.RotateTowards(from, to, 500f));
        Assert.Equal(to, Rotations.RotateTowards(to, to, 5f));
    }

    /// <summary>
    /// Covers a quarter turn, vectors of unequal length, two opposite pairs, where the cross
    /// product is zero and gives no axis, and an equal pair.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
        { new Vector3(1, 0, 0), new Vector3(-2, 0, 0) },
        { new Vector3(0, 1, 0), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_takes_from_to_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Rotations.FromToRotation(from, to);

        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Rotations.Rotate(q, from)));
        MathAssert.Near(1f, q.Length());
        // The turn must be no larger than the angle between the vectors; a needless twist about
        // the target would pass the first check but fail this one.
        MathAssert.Near(Vectors.Angle(from, to), Rotations.Angle(Quaternion.Identity, q), 1e-2f);
    }

    [Fact]
    public void FromToRotation_half_turn_from_forward_is_about_up()
    {
        // Between opposite vectors any perpendicular axis would do; this pins the choice to up, so
        // an object turning around does not roll over.
        MathAssert.SameRotation(Rotations.Euler(0f, 180f, 0f), Rotations.FromToRotation(Vectors.Forward, Vectors.Back));
        Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(Vector3.Zero, Vectors.Up));
    }

    [Fact]
    public void Normalize_Inverse_and_zero_axis()
    {
        // The default quaternion is all zeros and has no length to divide by, so the identity is
        // returned. A zero axis is treated the same way, whatever the angle.
        Assert.Equal(Quaternion.Identity, Rotations.Normalize(default));
        MathAssert.Near(1f, Rotations.Normalize(new Quaternion(1f, 2f, 3f, 4f)).Length());
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(45f, Vector3.Zero));

        Quaternion q = Rotations.Euler(20f, 30f, 40f);
        MathAssert.SameRotation(Quaternion.Identity, Rotations.Inverse(q) * q);
        Vector3 v = new(1f, 2f, 3f);
        // The inverse must undo the rotation on an actual vector too, with q applied first and its
        // inverse second.
        MathAssert.Near(v, Rotations.Rotate(Rotations.Inverse(q), Rotations.Rotate(q, v)));
    }
}
