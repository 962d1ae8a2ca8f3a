namespace GameUtils;

/// <summary>Small integer and geometry arithmetic.</summary>
public static class MathUtils
{
    /// <summary>1·2·…·<paramref name="n"/>; 1 for n ≤ 1.</summary>
    /// <exception cref="OverflowException">n! does not fit in 32 bits (n &gt; 12).</exception>
    public static int Factorial(int n)
    {
        var result = 1;
        for (var i = 2; i <= n; i++)
        {
            // A wrapped product would be a silent wrong answer.
            result = checked(result * i);
        }
        return result;
    }

    /// <summary>
    /// The number of ways to choose <paramref name="k"/> of <paramref name="n"/>: 1 when k ≥ n,
    /// 0 for a negative k, otherwise n! / ((n−k)! k!).
    /// </summary>
    /// <remarks>
    /// Computed as a running product that stays exact as long as the result fits in 32 bits, so it
    /// does not depend on n! fitting.
    /// </remarks>
    /// <exception cref="OverflowException">The result does not fit in 32 bits.</exception>
    public static int Combination(int n, int k)
    {
        if (k >= n)
        {
            return 1;
        }
        if (k < 0)
        {
            return 0;
        }
        k = Math.Min(k, n - k);
        long result = 1;
        for (var i = 1; i <= k; i++)
        {
            // result · (n − k + i) / i is C(n − k + i, i), a whole number at every step.
            result = checked(result * (n - k + i)) / i;
        }
        return checked((int)result);
    }

    /// <summary>
    /// The area of a triangle from its three side lengths (Heron's formula, 32-bit floats); lengths
    /// that form no triangle give NaN.
    /// </summary>
    public static float TriangleArea(float l0, float l1, float l2)
    {
        var s = (l0 + l1 + l2) * 0.5f;
        return MathF.Sqrt(s * (s - l0) * (s - l1) * (s - l2));
    }
}
