/*
 * Pins the numeric behaviour of the static Vectors helpers to hand-worked values, so that a
 * changed threshold, sign or clamp fails an assertion. The tests share no state and can run in any
 * order. Exact equality is used where the expected result can be met bit for bit, and a tolerance
 * or a number of decimals where rounding enters. SignedAngle is also checked against Rotations,
 * because both must agree on which way a positive angle turns.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class VectorsTests
{
    [Fact]
    public void Normalize_gives_zero_at_or_below_1e_5()
    {
        // The limit is inclusive: a length of exactly 1e-5 still gives zero. The zero vector must
        // come back as zero too, not as the NaN of a division by its length.
        Assert.Equal(Vector3.Zero, Vectors.Normalize(new Vector3(1e-5f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, Vectors.Normalize(Vector3.Zero));
        Assert.Equal(Vector2.Zero, Vectors.Normalize(new Vector2(0f, 5e-6f)));
        // The length here is 5e-5, just above the limit, so the vector is divided by it: 3/5 and
        // 4/5.
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), Vectors.Normalize(new Vector3(3e-5f, 0f, 4e-5f)));
        Assert.Equal(new Vector2(0f, 1f), Vectors.Normalize(new Vector2(0f, 7f)));
    }

    [Fact]
    public void Axis_fields()
    {
        Assert.Equal(new Vector3(0, 1, 0), Vectors.Up);
        Assert.Equal(new Vector3(0, -1, 0), Vectors.Down);
        Assert.Equal(new Vector3(1, 0, 0), Vectors.Right);
        Assert.Equal(new Vector3(-1, 0, 0), Vectors.Left);
        Assert.Equal(new Vector3(0, 0, 1), Vectors.Forward);
        Assert.Equal(new Vector3(0, 0, -1), Vectors.Back);
    }

    [Fact]
    public void Projections()
    {
        Vector3 v = new(3f, 4f, 5f);
        Vector3 n = new(0f, 2f, 0f);

        // The normal has length 2 on purpose, so the result must not depend on its length: v·n is
        // 8, n·n is 4, and 8/4 times n is (0, 4, 0). The plane part is v less that.
        Assert.Equal(new Vector3(3f, 0f, 5f), Vectors.ProjectOnPlane(v, n));
        Assert.Equal(new Vector3(0f, 4f, 0f), Vectors.Project(v, n));
        // A zero normal gives no direction to remove, so v stays whole and its projection is zero;
        // the two parts still add up to v.
        Assert.Equal(v, Vectors.ProjectOnPlane(v, Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vectors.Project(v, Vector3.Zero));
    }

    /// <summary>
    /// The inputs are not unit vectors, and a zero vector counts as an angle of 0. The last row
    /// guards small angles: the cosine differs from 1 by about 5e-9, which a float cannot hold, so
    /// an arccosine of a float dot product would give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(2f, 2f, 2f, 1f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-4f, 0f, 0.0057296f)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        MathAssert.Near(expected, Vectors.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-4f);
    }

    [Fact]
    public void SignedAngle_matches_the_turn_direction_of_AngleAxis()
    {
        // The sign is positive when the cross product of from and to points along the axis:
        // Forward × Right is Up. Reversing the axis therefore reverses the sign.
        Assert.Equal(90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Right, Vectors.Up), 4);
        Assert.Equal(-90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Left, Vectors.Up), 4);
        Assert.Equal(-90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Right, Vectors.Down), 4);

        Vector3 turned = Rotations.Rotate(Rotations.AngleAxis(37f, Vectors.Up), Vectors.Forward);
        Assert.Equal(37f, Vectors.SignedAngle(Vectors.Forward, turned, Vectors.Up), 3);
    }

    [Fact]
    public void ApproximatelyEqual_uses_squared_distance_1e_10()
    {
        // A gap of 5e-6 squares to 2.5e-11, below the limit; a gap of 2e-5 squares to 4e-10, above
        // it.
        Assert.True(Vectors.ApproximatelyEqual(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3.000005f)));
        Assert.False(Vectors.ApproximatelyEqual(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3.00002f)));
        Assert.True(Vectors.ApproximatelyEqual(new Vector2(1f, 2f), new Vector2(1.000005f, 2f)));
        Assert.False(Vectors.ApproximatelyEqual(new Vector2(1f, 2f), new Vector2(1.00002f, 2f)));
    }

    [Fact]
    public void Lerp_MoveTowards_ClampMagnitude_Scale()
    {
        Vector3 a = new(0f, 0f, 0f), b = new(4f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), Vectors.Lerp(a, b, 0.25f));
        // Lerp holds t within 0 to 1, so 5 ends at b and -1 stays at the start, while
        // LerpUnclamped carries on past b to 8.
        Assert.Equal(b, Vectors.Lerp(a, b, 5f));
        Assert.Equal(new Vector2(0f, 0f), Vectors.Lerp(Vector2.Zero, Vector2.One, -1f));
        Assert.Equal(new Vector3(8f, 0f, 0f), Vectors.LerpUnclamped(a, b, 2f));

        Assert.Equal(new Vector3(1f, 0f, 0f), Vectors.MoveTowards(a, b, 1f));
        // A step longer than the remaining distance of 4 lands on the target without overshooting,
        // and a distance of zero returns the target.
        Assert.Equal(b, Vectors.MoveTowards(a, b, 10f));
        Assert.Equal(b, Vectors.MoveTowards(b, b, 1f));

        Assert.Equal(new Vector3(0f, 3f, 0f), Vectors.ClampMagnitude(new Vector3(0f, 6f, 0f), 3f));
        Assert.Equal(new Vector3(0f, 2f, 0f), Vectors.ClampMagnitude(new Vector3(0f, 2f, 0f), 3f));

        Assert.Equal(new Vector3(2f, -6f, 0f), Vectors.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 0f)));
    }
}
