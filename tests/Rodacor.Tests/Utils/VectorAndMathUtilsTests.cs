/*
 * These tests cover VectorUtils.GetClosestOne and the MathUtils functions for factorials,
 * combinations and triangle areas. The integer functions throw when a result does not fit in an
 * int, whereas TriangleArea reports impossible sides as NaN. Only the distance test needs a
 * HeadlessHost, since it creates scene objects.
 */
using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tests.Utils;

public class VectorAndMathUtilsTests
{
    [Fact]
    public void GetClosestOne_takes_the_nearest_and_the_first_of_a_tie()
    {
        using var host = new HeadlessHost();
        var far = new SceneObject("far").transform;
        far.position = new Vector3(10f, 0f, 0f);
        var left = new SceneObject("left").transform;
        left.position = new Vector3(-3f, 4f, 0f);
        var right = new SceneObject("right").transform;
        right.position = new Vector3(3f, 0f, 4f);

        // Left and right are both 5 away, as 3² + 4² = 25, so the argument order decides; the next
        // call but one swaps them and gets the other.
        Assert.Same(left, VectorUtils.GetClosestOne(Vector3.Zero, out var distance, far, left, right));
        Assert.Equal(5f, distance, 1e-5f);
        Assert.Same(right, VectorUtils.GetClosestOne(Vector3.Zero, out _, far, right, left));
        Assert.Same(far, VectorUtils.GetClosestOne(new Vector3(9f, 0f, 0f), out distance, far));
        Assert.Equal(1f, distance, 1e-5f);
        Assert.Throws<ArgumentException>(() => VectorUtils.GetClosestOne(Vector3.Zero, out _));
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 120)]
    [InlineData(12, 479001600)]
    public void Factorial_table(int n, int expected) => Assert.Equal(expected, MathUtils.Factorial(n));

    /// <summary>
    /// 12! is 479001600 and still fits, but 13! is 6227020800, above int.MaxValue.
    /// </summary>
    [Fact]
    public void Factorial_refuses_to_wrap_around() => Assert.Throws<OverflowException>(() => MathUtils.Factorial(13));

    /// <summary>
    /// A k at or above n gives 1 and a negative k gives 0. The row for 20 and 10 has a small result
    /// although 20! itself is far too large for an int.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 6)]
    [InlineData(5, 0, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 7, 1)]
    [InlineData(12, 6, 924)]
    [InlineData(20, 10, 184756)]
    [InlineData(40, 3, 9880)]
    [InlineData(5, -1, 0)]
    public void Combination_table(int n, int k, int expected) => Assert.Equal(expected, MathUtils.Combination(n, k));

    [Fact]
    public void Combination_too_large_for_32_bits_is_an_error() => Assert.Throws<OverflowException>(() => MathUtils.Combination(40, 20));

    /// <summary>
    /// For sides 3, 4, 5 the half perimeter is 6 and the area √(6·3·2·1) = 6. Sides 1, 1, 2 lie
    /// flat and give 0, while 1, 1, 5 make the product negative, so its root is NaN.
    /// </summary>
    [Fact]
    public void TriangleArea_uses_Herons_formula()
    {
        Assert.Equal(6f, MathUtils.TriangleArea(3f, 4f, 5f), 1e-5f);
        Assert.Equal(0f, MathUtils.TriangleArea(1f, 1f, 2f));
        Assert.True(float.IsNaN(MathUtils.TriangleArea(1f, 1f, 5f)));
    }
}
