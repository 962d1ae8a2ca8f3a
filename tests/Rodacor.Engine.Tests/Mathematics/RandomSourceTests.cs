/*
 * Checks that the random generator repeats exactly for a given seed and that its ranges and sphere
 * points are well spread. Reading value or insideUnitSphere draws from the sequence, so the number
 * and order of reads matter. Fixed seeds make even the statistical checks repeatable.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class RandomSourceTests
{
    [Fact]
    public void Same_seed_same_sequence_other_seed_other_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        int same = 0;
        for (int i = 0; i < 100; i++)
        {
            // Kept in a local because a second read would draw a new number and put a out of step
            // with b.
            float va = a.value;
            Assert.Equal(va, b.value);
            if (va == c.value)
            {
                same++;
            }
        }

        // A few chance matches are tolerated; the point is that the sequences differ as a whole.
        Assert.True(same < 5);
        Assert.Equal(42, a.seed);
    }

    [Fact]
    public void Sequence_is_fixed_across_machines()
    {
        // Replays and peers depend on these exact numbers (xoshiro128** seeded by SplitMix64,
        // worked out independently of this code); a change here breaks saved seeds.
        var r = new RandomSource(1);
        Assert.Equal(new uint[] { 3019024837u, 2235257962u, 3699730019u }, new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_cover_them()
    {
        var r = new RandomSource(7);
        var seen = new bool[5];
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is excluded for integers, so −2 to 2 are possible and n + 2 indexes
            // the five flags.
            int n = r.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen[n + 2] = true;

            float f = r.Range(5f, 6f);
            Assert.InRange(f, 5f, 6f);

            float v = r.value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);

            Vector3 p = r.insideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f);
        }

        Assert.All(seen, Assert.True);
        Assert.True(lo < 0.001f && hi > 0.999f);
        // An empty or reversed range returns its first argument instead of failing. The full int
        // range spans 4294967295, more than an int can hold, so its width must not overflow.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, -10));
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Inside_unit_sphere_fills_the_ball()
    {
        var r = new RandomSource(3);
        Vector3 sum = Vector3.Zero;
        int inner = 0;
        const int count = 20_000;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = r.insideUnitSphere;
            sum += p;
            if (p.Length() < 0.5f)
            {
                inner++;
            }
        }

        // Uniform in volume: mean near the centre and an eighth of the points in the inner half radius.
        Assert.True((sum / count).Length() < 0.02f);
        // Volume grows with the cube of the radius: 0.5³ = 0.125. Picking the radius evenly would
        // put half of the points there instead.
        Assert.InRange(inner / (float)count, 0.11f, 0.14f);
        MathAssert.Near(1f, r.onUnitSphere.Length());
    }
}
