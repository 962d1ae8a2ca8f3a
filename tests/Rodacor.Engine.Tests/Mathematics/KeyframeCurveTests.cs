/*
 * Checks a curve that joins keys with cubic Hermite segments. Keyframe arguments are time, value,
 * in-tangent and out-tangent, and expected values come from the Hermite weights h10, h01 and h11
 * at the fraction p of a segment. Outside the keys the curve holds its end values. The later tests
 * cover the key list: sorting, duplicates and copying.
 */
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class KeyframeCurveTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]   // 3p² − 2p³
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Flat_tangents_give_smoothstep(float time, float expected)
    {
        var curve = new KeyframeCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 6);
    }

    /// <summary>
    /// The curve is point-symmetric about (0.5, 0.5), so the value at 0.75 is 1 − 0.34375 =
    /// 0.65625.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.34375f)]   // h10·2 + h01 + h11·2 = 0.28125 + 0.15625 − 0.09375
    [InlineData(0.75f, 0.65625f)]
    public void Tangents_are_slopes_at_the_keys(float time, float expected)
    {
        var curve = new KeyframeCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 2f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 6);
    }

    [Fact]
    public void Slopes_scale_with_the_segment_duration()
    {
        // Duration 2, p = 0.25: 2 + h10·2·1 + h11·2·(−1) = 2 + 0.28125 + 0.09375.
        var curve = new KeyframeCurve(new Keyframe(1f, 2f, 0f, 1f), new Keyframe(3f, 2f, -1f, 0f));
        Assert.Equal(2.375f, curve.Evaluate(1.5f), 6);
    }

    [Fact]
    public void Picks_the_segment_around_the_time_and_uses_the_out_and_in_tangents()
    {
        // Only the left key's out-tangent and the right key's in-tangent shape a segment.
        var curve = new KeyframeCurve(
            new Keyframe(0f, 0f, 99f, 0f),
            new Keyframe(1f, 1f, 0f, -99f),
            new Keyframe(2f, 3f, 0f, 0f),
            new Keyframe(4f, 0f, 0f, 0f));

        Assert.Equal(0.5f, curve.Evaluate(0.5f), 6);
        Assert.Equal(1f, curve.Evaluate(1f), 6);
        // Left slope −99 has weight 0.125 at the middle of a segment of duration 1, and the two
        // key values weigh one half apiece: −12.375 + 0.5 + 1.5 = −10.375.
        Assert.Equal(-99f * 0.125f + 0.5f * 1f + 0.5f * 3f, curve.Evaluate(1.5f), 4);
        Assert.Equal(1.5f, curve.Evaluate(3f), 6);
        Assert.Equal(0f, curve.Evaluate(10f));
    }

    [Fact]
    public void Few_keys()
    {
        // No keys give 0 and a single key gives its value at any time, while a NaN time must come
        // out as NaN rather than as an end value.
        Assert.Equal(0f, new KeyframeCurve().Evaluate(0.5f));
        Assert.Equal(7f, new KeyframeCurve(new Keyframe(3f, 7f)).Evaluate(-100f));
        Assert.True(float.IsNaN(KeyframeCurve.Linear(0f, 0f, 1f, 1f).Evaluate(float.NaN)));
    }

    [Fact]
    public void Helpers_build_lines_and_constants()
    {
        KeyframeCurve line = KeyframeCurve.Linear(1f, 10f, 3f, 20f);
        // A quarter of the way from time 1 to 3, so 10 + 0.25 · 10 = 12.5.
        Assert.Equal(12.5f, line.Evaluate(1.5f), 5);
        Assert.Equal(17.5f, line.Evaluate(2.5f), 5);
        Assert.Equal(20f, line.Evaluate(9f));

        KeyframeCurve flat = KeyframeCurve.Constant(0f, 1f, 4f);
        Assert.Equal(4f, flat.Evaluate(0.3f));
        Assert.Equal(2, flat.length);
    }

    [Fact]
    public void Keys_are_kept_sorted_and_copied()
    {
        var curve = new KeyframeCurve();
        // AddKey returns the index where the key landed after sorting. A time already present
        // returns −1 and leaves the old key alone, so the value at time 1 stays 10.
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(3, curve.length);
        Assert.Equal(10f, curve[1].value);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[3]);

        // The getter hands out a copy: editing the array must not reach the curve. Assigning an
        // array sorts it by time, as the next check shows.
        Keyframe[] keys = curve.keys;
        keys[0].value = 123f;
        Assert.Equal(0f, curve[0].value);

        curve.keys = new[] { new Keyframe(5f, 1f), new Keyframe(-1f, 2f) };
        Assert.Equal(-1f, curve[0].time);
        Assert.Equal(2f, curve.Evaluate(-5f));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // An infinite slope would turn the cubic into infinity or NaN, so the segment holds the
        // left value until the right key's time is reached.
        var curve = new KeyframeCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.9f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }
}
