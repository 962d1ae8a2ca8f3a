using System.Diagnostics;
using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// Seedable pseudo-random numbers (xoshiro128**). The same seed gives the same sequence on every
/// machine and runtime, which deterministic replays and peers rely on. Not thread-safe; not for
/// security.
/// </summary>
public sealed class RandomSource
{
    private uint m_s0, m_s1, m_s2, m_s3;

    /// <summary>Sequence determined by <paramref name="seed"/>.</summary>
    /// <param name="seed">Any integer.</param>
    public RandomSource(int seed)
    {
        this.seed = seed;
        // SplitMix64 spreads the seed over the whole state, so nearby seeds give unrelated
        // sequences and the state is never all zero.
        ulong x = (ulong)(uint)seed;
        m_s0 = NextSplitMix(ref x);
        m_s1 = NextSplitMix(ref x);
        m_s2 = NextSplitMix(ref x);
        m_s3 = NextSplitMix(ref x);
    }

    /// <summary>Sequence seeded from the clock, different between runs.</summary>
    public RandomSource() : this(unchecked((int)Stopwatch.GetTimestamp() ^ Environment.TickCount))
    {
    }

    /// <summary>The seed this sequence started from.</summary>
    public int seed { get; }

    /// <summary>Next float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Next float in [min, max], both ends included (the order of the bounds does not matter).</summary>
    /// <param name="min">One bound.</param>
    /// <param name="max">Other bound.</param>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Next integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    /// <param name="minInclusive">Lowest result.</param>
    /// <param name="maxExclusive">One above the highest result.</param>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift maps 32 random bits onto the span without division.
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(m_s1 * 5, 7) * 9;
        uint t = m_s1 << 9;
        m_s2 ^= m_s0;
        m_s3 ^= m_s1;
        m_s1 ^= m_s2;
        m_s0 ^= m_s3;
        m_s2 ^= t;
        m_s3 = BitOperations.RotateLeft(m_s3, 11);
        return result;
    }

    /// <summary>Uniformly distributed point inside the unit sphere (length ≤ 1).</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            // Rejection keeps the distribution uniform; about half of the draws are kept.
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>Uniformly distributed point on the unit sphere (length 1).</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sqr = p.LengthSquared();
                if (sqr <= 1f && sqr > 1e-4f)
                {
                    return p / MathF.Sqrt(sqr);
                }
            }
        }
    }

    /// <summary>Uniformly distributed point inside the unit circle (length ≤ 1).</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    private static uint NextSplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }
}
