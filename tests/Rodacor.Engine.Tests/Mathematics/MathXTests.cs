/*
 * Checks the scalar helpers: interpolation, clamping, stepping, rounding, wrapping and angles in
 * degrees. The cases lean on edges, such as reversed ranges, ties, negative zero and turns across
 * 360, where a plain formula would give a different answer.
 */
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class MathXTests
{
    [Theory]
    [InlineData(2f, 6f, 0.25f, 3f)]
    [InlineData(2f, 6f, -1f, 2f)]
    [InlineData(2f, 6f, 3f, 6f)]
    [InlineData(6f, 2f, 0.5f, 4f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, MathX.Lerp(a, b, t));
    }

    [Fact]
    public void Unclamped_and_inverse_lerp()
    {
        Assert.Equal(10f, MathX.LerpUnclamped(2f, 6f, 2f));
        // InverseLerp is (value − a) / (b − a), clamped to 0 to 1; a reversed range works too, (3
        // − 6) / (2 − 6) = 0.75. Equal ends give 0 instead of dividing by zero.
        Assert.Equal(0.25f, MathX.InverseLerp(2f, 6f, 3f));
        Assert.Equal(1f, MathX.InverseLerp(2f, 6f, 9f));
        Assert.Equal(0.75f, MathX.InverseLerp(6f, 2f, 3f));
        Assert.Equal(0f, MathX.InverseLerp(2f, 2f, 5f));
    }

    [Fact]
    public void Clamp_and_MoveTowards()
    {
        Assert.Equal(1f, MathX.Clamp(-3f, 1f, 2f));
        Assert.Equal(2f, MathX.Clamp(5f, 1f, 2f));
        Assert.Equal(3, MathX.Clamp(7, 0, 3));
        Assert.Equal(0f, MathX.Clamp01(-0.5f));

        // The step is a distance, not a fraction; it stops at the target and takes its direction
        // from the target's side.
        Assert.Equal(1.5f, MathX.MoveTowards(1f, 3f, 0.5f));
        Assert.Equal(3f, MathX.MoveTowards(1f, 3f, 5f));
        Assert.Equal(-0.5f, MathX.MoveTowards(1f, -3f, 1.5f));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(76.5f, 76f)]
    public void RoundHalfEven_rounds_ties_to_even(float value, float expected)
    {
        Assert.Equal(expected, MathX.RoundHalfEven(value));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(-1e-6f, 360f, 0f)]   // would round up to 360 in single precision
    [InlineData(-0f, 360f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    public void Repeat_wraps_into_0_to_length(float t, float length, float expected)
    {
        float r = MathX.Repeat(t, length);
        Assert.Equal(expected, r, 4);
        // InRange accepts the upper end, so the strict check follows. Negative zero equals 0 in
        // comparisons and needs its own sign test.
        Assert.InRange(r, 0f, length);
        Assert.True(r < length);
        Assert.False(float.IsNegative(r));
    }

    /// <summary>
    /// The result is b − a wrapped to above −180 and up to 180: from 350 to 10 is −340 + 360 = 20.
    /// An exact half turn comes out positive either way.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float a, float b, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 4);
    }

    [Fact]
    public void Angle_interpolation_goes_the_short_way()
    {
        // The result is not wrapped: 350 plus half of 20 is 360, not 0. A step that covers the
        // whole gap returns the target as given, so 10 and not 370.
        Assert.Equal(360f, MathX.LerpAngle(350f, 10f, 0.5f), 4);
        Assert.Equal(355f, MathX.MoveTowardsAngle(350f, 10f, 5f), 4);
        Assert.Equal(10f, MathX.MoveTowardsAngle(350f, 10f, 50f));
    }

    [Fact]
    public void Approximately_Sign_and_constants()
    {
        // The tolerance grows with the operands: a gap of 0.5 passes at a million, while 0.00001
        // fails at 1.
        Assert.True(MathX.Approximately(1f, 1.0000005f));
        Assert.True(MathX.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(MathX.Approximately(1f, 1.00001f));
        Assert.True(MathX.Approximately(0f, 0f));

        // Zero counts as positive, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, MathX.Sign(0f));
        Assert.Equal(1f, MathX.Sign(-0f));
        Assert.Equal(-1f, MathX.Sign(-2f));

        Assert.Equal(MathF.PI, 180f * MathX.Deg2Rad, 6);
        Assert.Equal(57.29578f, MathX.Rad2Deg);
    }
}
