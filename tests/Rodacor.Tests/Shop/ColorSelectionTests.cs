/*
 * Checks the colour picker on two levels: the static wheel maths and HSLColor conversions are
 * called directly, and the live widget is driven through Picker. Picker builds a panel in
 * ListFixture's world, feeds scripted touches and slider values to ColorSelection, and gathers the
 * colours it reports in a list. Open has to come before a drag or slider change whose report is
 * wanted, because it hands over the callback. Drags are given as an angle and a radius on the
 * wheel, so the expected hue and saturation follow from the arguments.
 */
using System.Numerics;
using GameUI;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Shop;

public class ColorSelectionTests
{
    /// <summary>A picker panel with a 200-wide wheel centred on the canvas (screen centre 640, 360), a lightness and an alpha slider.</summary>
    private sealed class Picker : IDisposable
    {
        /// <summary>
        /// The panel stays inactive until the wheel, sliders and previews are assigned, so the
        /// picker first becomes active fully wired. The sliders get their value of 1 before the
        /// picker exists, and the closing frame runs the finished panel once.
        /// </summary>
        public Picker(bool snap = false)
        {
            list = new ListFixture();
            device = new HeadlessRenderDevice();
            list.host.world.AddModule(new RenderModule(device));
            var panel = new SceneObject("ColorPanel");
            panel.SetActive(false);
            panel.transform.SetParent(list.canvasObject.transform, false);
            panel.AddComponent<RectTransform>().sizeDelta = new Vector2(400f, 400f);
            wheel = Element("Wheel", panel, new Vector2(200f, 200f));
            var indicator = Element("Indicator", panel, new Vector2(10f, 10f));
            lightness = Element("Lightness", panel, new Vector2(200f, 20f)).sceneObject.AddComponent<Slider>();
            alpha = Element("Alpha", panel, new Vector2(200f, 20f)).sceneObject.AddComponent<Slider>();
            lightness.value = 1f;
            alpha.value = 1f;
            preview = Element("Preview", panel, new Vector2(30f, 30f)).sceneObject.AddComponent<Image>();
            pickPreview = Element("PickPreview", panel, new Vector2(66f, 66f)).sceneObject.AddComponent<Image>();
            picker = panel.AddComponent<ColorSelection>();
            picker.colorsWheel = wheel;
            picker.indicator = indicator;
            picker.colorPreview = preview;
            picker.colorPickPreview = pickPreview;
            picker.lightnessSlider = lightness;
            picker.alphaSlider = alpha;
            picker.snap = snap;
            panel.SetActive(true);
            list.Frame();
        }

        public ListFixture list { get; }

        public HeadlessRenderDevice device { get; }

        public RectTransform wheel { get; }

        public Slider lightness { get; }

        public Slider alpha { get; }

        public Image preview { get; }

        public Image pickPreview { get; }

        public ColorSelection picker { get; }

        /// <summary>
        /// Filled by the callback passed in Open, oldest first, so `reported[^1]` is the latest
        /// colour.
        /// </summary>
        public List<Color> reported { get; } = new();

        public void Open(Color begin) => picker.EnableMenu(begin, reported.Add);

        /// <summary>Drags the indicator to the wheel point at <paramref name="angle"/> degrees and <paramref name="radius"/> units from the centre.</summary>
        public void DragTo(float angle, float radius)
        {
            // The offset is in canvas units and is multiplied by the scale factor to get screen
            // pixels. With a scale of 1, angle 0 and radius 100 touch (740, 360), the right rim of
            // the wheel. The touch is set before DragIndicator so that the drag sees the new
            // position.
            var a = angle * MathX.Deg2Rad;
            list.input.TouchAt(0, new Vector2(640f, 360f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * list.canvas.scaleFactor);
            picker.DragIndicator();
            list.Frame();
        }

        private static RectTransform Element(string name, SceneObject parent, Vector2 size)
        {
            var go = new SceneObject(name);
            go.transform.SetParent(parent.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = size;
            return rt;
        }

        public void Dispose() => list.Dispose();
    }

    /// <summary>
    /// Whole turns are added or removed: -375 + 720 = 345. Exactly 360 is kept and does not become
    /// 0. The same constructor call shows saturation 1.5 limited to 1 and lightness -0.5 limited to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-15f, 345f)]
    [InlineData(-375f, 345f)]
    [InlineData(360f, 360f)]
    [InlineData(0f, 0f)]
    public void Hue_writes_wrap_into_0_to_360_and_360_stays(float written, float read)
    {
        var c = new HSLColor(written, 1.5f, -0.5f);
        Assert.Equal(read, c.hue, 4);
        Assert.Equal(1f, c.saturation);
        Assert.Equal(0f, c.lightness);
        Assert.Equal(new HSLColor(0f, 0f, 0f), HSLColor.clear);
    }

    /// <summary>
    /// For (0.75, 0.5, 0.25) the largest and smallest channels give lightness (0.75 + 0.25) / 2 =
    /// 0.5 and saturation 0.5, and the hue is 60 * (0.5 - 0.25) / 0.5 = 30. Grey has no hue and
    /// reads 0. The alpha of 0.3 is lost on the way, so the colour comes back with alpha 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 120f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0f, 0f, 1f, 240f, 1f, 0.5f)]
    [InlineData(1f, 0f, 1f, 300f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0.25f, 30f, 0.5f, 0.5f)]
    public void Rgb_and_hsl_convert_both_ways(float r, float g, float b, float h, float s, float l)
    {
        var hsl = HSLColor.FromRGB(new Color(r, g, b, 0.3f));
        Assert.Equal(h, hsl.hue, 3);
        Assert.Equal(s, hsl.saturation, 4);
        Assert.Equal(l, hsl.lightness, 4);
        var back = hsl.ToRGB();
        Assert.Equal(new[] { r, g, b, 1f }, new[] { back.r, back.g, back.b, back.a }, (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    /// <summary>
    /// 100 / 18 is about 5.56, which rounds to 6 steps, or 108 degrees. The ties go to the even
    /// step: 9 / 18 = 0.5 gives 0, and 27 / 18 = 1.5 gives 2 steps, or 36. The radius of 100 is the
    /// wheel's rim, hence saturation 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 108f)]
    [InlineData(9f, 0f)]
    [InlineData(27f, 36f)]
    public void Snapping_the_drag_puts_the_hue_on_a_grid_of_18_degrees_with_ties_to_even(float dragged, float hue)
    {
        using var p = new Picker(snap: true);
        p.Open(Color.white);
        p.DragTo(dragged, 100f);
        Assert.Equal(hue, p.picker.hslColor.hue, 3);
        Assert.Equal(1f, p.picker.saturation);
    }

    /// <summary>
    /// The rows fit bands 0.2 wide rather than rounding to the nearest ring: 0.79 is still in the
    /// fourth band and gives 0.75, while 0.8 starts the fifth and gives 1, although 0.75 is nearer.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.79f, 0.75f)]
    [InlineData(0.8f, 1f)]
    public void Snapping_puts_the_indicator_on_five_rings(float s, float ring) => Assert.Equal(ring, ColorSelection.SnapSaturation(s), 5);

    [Fact]
    public void Opening_calls_nothing_and_the_first_drag_slider_change_reports_each_colour()
    {
        using var p = new Picker();
        p.Open(new Color(0f, 1f, 0f, 1f));
        Assert.Empty(p.reported);
        Assert.Equal(120f, p.picker.hslColor.hue, 3);
        // Pure green has an HSL lightness of 0.5, yet the slider stays at 1: it scales the wheel
        // colour down towards black and does not show the HSL lightness.
        Assert.Equal(1f, p.lightness.value);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), p.preview.color);

        p.DragTo(0f, 0f);
        Assert.Equal(Color.white, p.reported[^1]);

        // A radius of 500 is far outside the rim at 100, so the saturation is held at 1 while the
        // angle still sets the hue.
        p.DragTo(240f, 500f);
        Assert.Equal(1f, p.picker.saturation, 4);
        AssertColor(new Color(0f, 0f, 1f, 1f), p.reported[^1]);
        p.picker.ReleaseIndicator();

        p.alpha.value = 0.5f;
        AssertColor(new Color(0f, 0f, 1f, 0.5f), p.reported[^1]);
        // Lightness 0 turns the colour black but keeps the alpha of 0.5 set just before, so each
        // slider changes its own part only.
        p.lightness.value = 0f;
        AssertColor(new Color(0f, 0f, 0f, 0.5f), p.reported[^1]);
        Assert.Equal(p.reported[^1], p.preview.color);
    }

    [Fact]
    public void The_wheel_colour_is_white_at_the_centre_and_the_pure_hue_at_the_rim_counter_clockwise_from_the_right()
    {
        AssertColor(Color.white, ColorSelection.WheelColor(200f, 0f, 1f, 1f));
        AssertColor(new Color(1f, 0f, 0f, 1f), ColorSelection.WheelColor(0f, 1f, 1f, 1f));
        AssertColor(new Color(0f, 1f, 0f, 1f), ColorSelection.WheelColor(120f, 1f, 1f, 1f));
        AssertColor(new Color(0f, 0f, 0f, 1f), ColorSelection.WheelColor(120f, 1f, 0f, 1f));
        // WheelPoint takes an offset from the centre and the wheel's radius. Straight up is 90
        // degrees and straight down 270, not -90; an offset of 30 on a radius of 10 is limited to
        // saturation 1.
        Assert.Equal(90f, ColorSelection.WheelPoint(new Vector2(0f, 5f), 10f).hue, 3);
        Assert.Equal(270f, ColorSelection.WheelPoint(new Vector2(0f, -5f), 10f).hue, 3);
        Assert.Equal(1f, ColorSelection.WheelPoint(new Vector2(30f, 0f), 10f).saturation);
    }

    /// <summary>
    /// On a 1280 by 720 screen the allowed range is 7 to 1273 across and 7 to 713 up. Each axis is
    /// limited on its own, so (300, 2) keeps its x.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 7f, 7f)]
    [InlineData(-1f, -1f, 7f, 7f)]
    [InlineData(1279f, 719f, 1273f, 713f)]
    [InlineData(300f, 2f, 300f, 7f)]
    public void A_screen_pick_stays_7_pixels_from_every_edge(float x, float y, float px, float py) =>
        Assert.Equal(new Vector2(px, py), ColorSelection.ClampPick(new Vector2(x, y), 1280, 720));

    [Fact]
    public void Screen_picking_reads_the_drawn_pixels_into_a_point_filtered_preview_and_reports_the_centre()
    {
        using var p = new Picker();
        p.Open(Color.white);
        var image = new Texture2D(11, 11);
        image.Fill(new Color(0f, 0f, 1f, 1f));
        image.SetPixel(5, 5, new Color(1f, 0f, 0f, 1f));
        // Painted with its corner at (95, 195), the image puts its one red pixel, (5, 5), exactly
        // under the touch at (100, 200). A pick that is one pixel off would report blue.
        p.device.PaintScreen(image, 95, 195);

        p.list.input.TouchAt(0, new Vector2(100f, 200f));
        p.picker.EnableColorPick();
        Assert.False(p.wheel.sceneObject.activeSelf);
        // The pixels are read while a frame runs, so the picked position and the report are
        // checked only after it.
        p.list.Frame();

        Assert.Equal(new Vector2(100f, 200f), p.picker.colorPickPos);
        AssertColor(new Color(1f, 0f, 0f, 1f), p.reported[^1]);
        Assert.Equal(FilterMode.Point, p.picker.texture!.filterMode);
        AssertColor(new Color(0f, 0f, 1f, 1f), p.picker.texture.GetPixel(0, 0));
        Assert.Same(p.picker.texture, p.pickPreview.sprite!.texture);

        // Closing the pick reports nothing more, but the picker keeps the picked red. The
        // saturation proves it, since the white it was opened with has saturation 0.
        var count = p.reported.Count;
        p.picker.DisableColorPick();
        Assert.Equal(count, p.reported.Count);
        Assert.True(p.wheel.sceneObject.activeSelf);
        Assert.Equal(0f, p.picker.hslColor.hue, 3);
        Assert.Equal(1f, p.picker.saturation, 3);
    }

    /// <summary>
    /// Compares each channel with a tolerance of 1e-4, because conversions through hue and
    /// saturation leave small rounding errors.
    /// </summary>
    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f && MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, got {actual}");
}
