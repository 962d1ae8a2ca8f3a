/*
 * Checks the maths behind the music visuals: bar sizes, band colours, the camera's wobble on the
 * beat and the HSL conversion. Most tests call static functions or the colour type directly with
 * worked values. Only the material and the display without a speaker need a headless world.
 */
using GameAudio;
using GameUtils;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Audio;

public class SpectrumDisplayTests
{
    [Fact]
    public void The_bar_material_is_an_unlit_vertex_colour_asset()
    {
        using var host = new HeadlessHost();
        // Has to come before the load, which looks the material up in the prepared world.
        GameSetup.Prepare(host.world);
        var material = Assets.LoadOrThrow<Material>("UI/SpectrumBars");
        Assert.Equal("Shaders/VertexColorUnlit", material.shader.assetPath);
    }

    /// <summary>
    /// The share is 0.05 + 0.95 * min(1, gain * value), with gain = band / 31 * 4 but at least 1.
    /// Band 0 at 0.3 gives 0.335; band 31 at 0.3 reaches 1.2 and is cut to full height; band 16 has
    /// a gain of about 2.06.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.05f)]
    [InlineData(0, 0.3f, 0.335f)]
    [InlineData(31, 0.3f, 1f)]
    [InlineData(31, 0f, 0.05f)]
    [InlineData(16, 0.1f, 0.05f + 0.95f * (16f / 31f * 4f * 0.1f))]
    [InlineData(4, 2f, 1f)]
    public void Bars_show_at_least_5_percent_and_the_upper_bands_are_amplified_up_to_4_times(int band, float value, float share)
    {
        var values = new float[32];
        values[band] = value;
        var rect = new Rect(0f, 0f, 200f, 100f);
        var bar = MusicSpectrumDisplay.Bar(rect, values, band, 1f, 720f);
        Assert.Equal(share * 100f, bar.height, 3);
        // The default rectangle sits in the top-left corner: its bottom is 100 px below the top.
        Assert.Equal(620f, bar.y);
        // 32 bars have 33 gaps of 1 px, one at each edge, which leaves 167 px or about 5.22 px a
        // bar.
        var width = (200f - 33f) / 32f;
        Assert.Equal(width, bar.width, 4);
        Assert.Equal((band + 1) * 1f + width * band, bar.x, 3);
    }

    [Fact]
    public void Band_colours_run_from_red_to_purple()
    {
        var colors = MusicSpectrumDisplay.BandColors(32);
        Assert.Equal((1f, 0f, 0f), (colors[0].r, MathF.Round(colors[0].g, 5), MathF.Round(colors[0].b, 5)));
        var last = colors[31];
        var hsl = HSLColor.FromRGB(last);
        Assert.Equal(297f, hsl.hue, 2);
        Assert.Equal((1f, 0.5f), (hsl.saturation, hsl.lightness));
    }

    [Fact]
    public void Without_a_speaker_nothing_is_drawn_and_missing_values_are_refused()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<MusicSpectrumDisplay>();
        host.Run(3);
        Assert.Empty(log.Messages(LogLevel.Error));
        // The material is null as well, so the empty list must be refused before the material
        // matters.
        var error = Assert.Throws<ArgumentException>(() => MusicSpectrumDisplay.DrawGraphics(new Rect(0, 0, 10, 10), [], Color.white, null));
        Assert.StartsWith(MusicSpectrumDisplay.NoValues, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A sine of 0.1 s period: its peak is at 0.025 s, zero at 0.05 s and trough at 0.075 s. The
    /// strength is (level - 0.5) * 2 and never below 0, so level 0.75 gives half a degree.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.025f, 0f)]
    [InlineData(0.2f, 0.025f, 0f)]
    [InlineData(1f, 0.025f, 1f)]
    [InlineData(1f, 0.075f, -1f)]
    [InlineData(0.75f, 0.025f, 0.5f)]
    [InlineData(1f, 0.05f, 0f)]
    public void The_beat_wobbles_the_view_ten_times_a_second_growing_above_level_half(float level, float time, float degrees)
    {
        Assert.Equal(degrees, CameraMusicBeatEffect.Wobble(1f, time, level), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 120f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.8f, 220f, 0.6f, 0.5f)]
    [InlineData(0.9f, 0.1f, 0.5f, 330f, 0.8f, 0.5f)]
    public void HSL_converts_both_ways(float r, float g, float b, float h, float s, float l)
    {
        var hsl = HSLColor.FromRGB(new Color(r, g, b));
        Assert.Equal((h, s, l), (MathF.Round(hsl.hue, 3), MathF.Round(hsl.saturation, 4), MathF.Round(hsl.lightness, 4)));
        var back = hsl.ToRGB();
        Assert.Equal((r, g, b, 1f), (MathF.Round(back.r, 4), MathF.Round(back.g, 4), MathF.Round(back.b, 4), back.a));
    }

    /// <summary>
    /// Whole turns are added or taken off: -390 + 720 = 330. Exactly 360 is not turned into 0.
    /// </summary>
    [Theory]
    [InlineData(360f, 360f)]
    [InlineData(370f, 10f)]
    [InlineData(-30f, 330f)]
    [InlineData(-390f, 330f)]
    [InlineData(720.5f, 0.5f)]
    public void HSL_hue_wraps_above_360_and_below_0_and_keeps_360(float given, float stored)
    {
        // Saturation and lightness are clamped to 0..1 rather than wrapped, hence 1 and 0.
        var c = new HSLColor(given, 2f, -1f);
        Assert.Equal((stored, 1f, 0f), (c.hue, c.saturation, c.lightness));
        Assert.Equal(new HSLColor(0f, 0f, 0f), HSLColor.clear);
    }
}
