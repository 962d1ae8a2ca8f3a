/*
 * Covers the float colour, its arithmetic and text form, and its conversion to and from the 8-bit
 * Color32. Float channels are free to leave 0 to 1; clamping and rounding happen on the way to
 * bytes.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class ColorTests
{
    [Fact]
    public void Named_colours()
    {
        // Yellow is not pure (1, 1, 0): its green and blue are 235/255 and 4/255.
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), Color.yellow);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Color.gray);
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);
        Assert.Equal(new Color(1f, 0f, 1f), Color.magenta);
        Assert.Equal(new Color(0f, 1f, 1f), Color.cyan);
    }

    [Fact]
    public void Operators_lerp_and_equality()
    {
        var x = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var y = new Color(0.5f, 0.5f, 0.5f, 0.5f);

        // Sums are not clamped, so 1.1 and 1.3 survive. Multiplying two colours works channel by
        // channel, alpha included.
        Assert.Equal(new Color(0.7f, 0.9f, 1.1f, 1.3f), x + y);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), x * 0.5f);
        Assert.Equal(x * 0.5f, 0.5f * x);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), x * y);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), x / 2f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), x - x);

        Assert.True(Vector4.Distance(new Vector4(0.35f, 0.45f, 0.55f, 0.65f), Color.Lerp(x, y, 0.5f)) < 1e-6f);
        // t is clamped to 1, so a value of 7 returns the end colour itself.
        Assert.Equal(y, Color.Lerp(x, y, 7f));
        Assert.True(x == new Color(0.2f, 0.4f, 0.6f, 0.8f));
        Assert.True(x != y);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), (Vector4)x);
    }

    [Fact]
    public void ToString_ignores_the_culture()
    {
        Assert.Equal("RGBA(1.000, 0.922, 0.016, 1.000)", Color.yellow.ToString());
        Assert.Equal("RGBA(255, 0, 128, 7)", new Color32(255, 0, 128, 7).ToString());
    }

    /// <summary>
    /// Out-of-range input saturates at 0 or 255, and NaN becomes 0 instead of an undefined cast
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 76)]      // 76.5 in single precision, tie to even
    [InlineData(0.7f, 178)]     // 178.5 in single precision, tie to even
    [InlineData(0.5f, 128)]     // 127.5 exactly, tie to even
    [InlineData(0.1f, 26)]      // 25.5, tie to even
    [InlineData(0.2f, 51)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(float.NaN, 0)]
    public void Float_to_8_bit_clamps_scales_in_single_precision_and_rounds_half_even(float value, byte expected)
    {
        Assert.Equal(expected, Color32.ToByte(value));
        // The implicit conversion must agree with ToByte on all four channels, alpha included.
        Color32 c = new Color(value, value, value, value);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Eight_bit_to_float_divides_by_255_and_round_trips()
    {
        Color c = new Color32(0, 51, 255, 128);
        Assert.Equal(new Color(0f, 51f / 255f, 1f, 128f / 255f), c);

        // Walks all 256 byte values: dividing by 255, then scaling and rounding, must land on the
        // same byte, or repeated conversions would drift.
        for (int i = 0; i <= 255; i++)
        {
            byte v = (byte)i;
            Color32 back = (Color)new Color32(v, v, v, v);
            Assert.Equal(v, back.r);
        }
    }
}
