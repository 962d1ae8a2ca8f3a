/*
 * Draws real interface trees in a desktop window and checks the pixels, the glyph sets and the
 * button clicks that result. Each test passes a lambda to the window fixture's Run, builds its
 * objects inside it and returns plain results that are asserted afterwards. The host outlives a
 * single test, so whatever a lambda creates or swaps is undone in its finally block. Pixel checks
 * go through Grab, which reads back a finished frame, and through Near and Ink, which compare it
 * with the colours declared at the top.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;
using Rodacor.Engine.UI;
using Rodacor.Engine.UI.Desktop;

namespace Rodacor.Engine.Tests.UI;

/// <summary>The retained interface in the real (hidden, 320 × 180) window.</summary>
[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    /// <summary>
    /// These colours differ from one another by more than Near's default tolerance in at least one
    /// channel, so a sample can match only one of them. Keep that so when changing or adding one.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Orange = new(1f, 0.55f, 0f);
    private static readonly Color Track = new(0.45f, 0.45f, 0.45f);
    private static readonly Color ItemA = new(0.2f, 0.4f, 0.9f);
    private static readonly Color ItemB = new(0.2f, 0.8f, 0.3f);

    private readonly WindowFixture m_window;

    public UiWindowTests(WindowFixture window) => m_window = window;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>An element anchored at the canvas's lower-left corner, pivot lower-left, at (x, y) pixels.</summary>
    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h) =>
        UiFixture.Element(name, parent, V(0, 0), V(0, 0), V(0, 0), V(x, y), V(w, h));

    private static Image Quad(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var image = At(name, parent, x, y, w, h).AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, float size, TextAnchor alignment)
    {
        var label = At(name, parent, x, y, w, h).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A pixel-sized canvas over the whole window and a camera clearing to a dark grey, under one root removed afterwards.</summary>
    private static (SceneObject root, Transform canvas) Screen()
    {
        // Camera and canvas both hang from this root, so destroying it in the caller's finally
        // block removes the whole scene, even after a failure.
        var root = new SceneObject("ui test");
        var camera = new SceneObject("camera");
        camera.transform.SetParent(root.transform, false);
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.transform.SetParent(root.transform, false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Keeps one canvas unit to one pixel, so the coordinates given to At can be compared
        // directly with those given to GetPixel.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        return (root, canvasObject.transform);
    }

    /// <summary>Runs frames and returns the last one read back (bottom-left origin); with RODACOR_TEST_SHOTS set, also a PNG to look at.</summary>
    private static Texture2D Grab(DesktopHost host, string name)
    {
        // Lets layout and text settle before the frame that is read.
        host.RunFrames(2);
        if (Environment.GetEnvironmentVariable("RODACOR_TEST_SHOTS") is { Length: > 0 } shots)
        {
            // Requested before the last RunFrames call, so that the picture is taken from the
            // frame that call draws.
            host.CaptureNextFrame(Path.Combine(shots, name + ".png"));
        }
        Texture2D? frame = null;
        void Read()
        {
            frame = new Texture2D(host.window.width, host.window.height, TextureFormat.RGB24);
            frame.ReadPixels(new Rect(0, 0, host.window.width, host.window.height), 0, 0);
        }
        // The reading is done by a script because the pixels have to be fetched inside the frame,
        // once drawing is over, and not after RunFrames has returned.
        var grabber = new SceneObject("grabber").AddComponent<EndOfFrame>();
        grabber.action = Read;
        host.RunFrames(1);
        // The grabber is not under the test's root, so it has to be removed here or it would stay
        // in the world.
        EngineObject.DestroyImmediate(grabber.sceneObject);
        // Non-null only because the routine reaches the end of the frame within the single
        // RunFrames call above; if that order changed, callers would receive null.
        return frame!;
    }

    /// <summary>
    /// Runs an action once, at the end of the first frame in which the script is started.
    /// </summary>
    private sealed class EndOfFrame : Script
    {
        public Action? action;

        protected internal override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            yield return WaitForEndOfFrame.instance;
            // The action is looked up only after the wait, which is why Grab can assign it after
            // AddComponent.
            action?.Invoke();
        }
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance is about 15
    /// steps of 255, enough for rounding to 8-bit channels.
    /// </summary>
    private static bool Near(Color actual, Color expected, float tolerance = 0.06f) =>
        MathF.Abs(actual.r - expected.r) <= tolerance && MathF.Abs(actual.g - expected.g) <= tolerance && MathF.Abs(actual.b - expected.b) <= tolerance;

    /// <summary>Pixels in the rectangle that differ clearly from the background.</summary>
    private static int Ink(Texture2D frame, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // The wider tolerance of 0.15 leaves out the faintest antialiased edges of glyphs.
                // The upper bounds x1 and y1 are exclusive.
                if (!Near(frame.GetPixel(x, y), Background, 0.15f))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void A_canvas_of_images_texts_a_slider_and_a_scroll_list_draws_where_its_rectangles_are()
    {
        // The second value is the measured size of the CJK title and the third that of the Latin
        // one. They are taken before the root is destroyed, since the labels go with it.
        var (frame, measured, latinSize) = m_window.Run(host =>
        {
            var (root, canvas) = Screen();
            try
            {
                // A plain quad and a 2 × 2 texture: bottom row green | blue, top row yellow | magenta.
                Quad("red", canvas, 10, 10, 40, 30, Red);
                // Point filtering keeps each of the four texels a flat 20 × 15 pixel block on the
                // 40 × 30 quad; blending would blur the colours sampled below.
                var pixels = new Texture2D(2, 2) { filterMode = FilterMode.Point };
                pixels.SetPixel(0, 0, Color.green);
                pixels.SetPixel(1, 0, Color.blue);
                pixels.SetPixel(0, 1, Color.yellow);
                pixels.SetPixel(1, 1, Color.magenta);
                pixels.Apply();
                Quad("textured", canvas, 60, 10, 40, 30, Color.white).sprite = new Engine.UI.Sprite { texture = pixels };

                // A slider a quarter full.
                var track = Quad("slider", canvas, 110, 20, 200, 12, Track).rectTransform!;
                var slider = track.AddComponent<Slider>();
                // The fill is stretched over the whole track, and the slider then narrows it to
                // its value: a quarter of 200 is 50 pixels, from x = 110 to 160.
                var fill = UiFixture.Element("fill", track.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
                fill.AddComponent<Image>().color = Orange;
                slider.fillRect = fill;
                slider.value = 0.25f;

                // A horizontal list of six items, 80 each, scrolled 50 to the left inside a 300-wide mask.
                var viewport = At("viewport", canvas, 10, 50, 300, 40);
                // Fully transparent, so the viewport has an image without adding any colour to the
                // samples.
                viewport.AddComponent<Image>().color = new Color(0, 0, 0, 0);
                viewport.AddComponent<RectMask>();
                // Anchored to the viewport's left edge and stretched in height. The 480 units
                // shared by six items give 80 each, and the start at -50 puts item 0 at x = -40 to
                // 40, of which the mask shows 10 to 40.
                var content = UiFixture.Element("content", viewport.transform, V(0, 0), V(0, 1), V(0, 0.5f), V(-50, 0), V(480, 0));
                content.AddComponent<HorizontalLayout>();
                viewport.AddComponent<ScrollView>().content = content;
                for (var i = 0; i < 6; i++)
                {
                    // The 10 × 10 size is only a placeholder, as the layout sets the item's real
                    // place and width.
                    var item = At($"item {i}", content.transform, 0, 0, 10, 10);
                    item.AddComponent<Image>().color = i % 2 == 0 ? ItemA : ItemB;
                    var label = Label($"label {i}", item.transform, 0, 0, 0, 0, $"Nº{i + 1}", 14, TextAnchor.MiddleCenter);
                    var lr = label.rectTransform!;
                    // With the lower anchor at (0, 0) and a zero size, this stretches the label
                    // over its item, so the text stays centred whatever width the layout chooses.
                    lr.anchorMax = V(1, 1);
                }

                // Titles: accented Latin, and CJK (boxes where the font has no glyphs).
                var latin = Label("latin", canvas, 10, 140, 300, 30, "Ça marche: Ångström, Łódź, Ærø", 18, TextAnchor.MiddleLeft);
                var cjk = Label("cjk", canvas, 10, 105, 300, 30, "日本語のタイトル", 18, TextAnchor.MiddleCenter);
                var frame = Grab(host, "ui-canvas");
                return (frame, cjk.preferredSize, latin.preferredSize);
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
        });

        // The plain quad, and the texture the right way up and round.
        Assert.True(Near(frame.GetPixel(30, 25), Red), $"red quad {frame.GetPixel(30, 25)}");
        // The quad runs from x = 10 to 50, so 10 and 49 are its outermost columns and 9 and 50 the
        // first ones outside.
        Assert.True(Near(frame.GetPixel(10, 25), Red) && Near(frame.GetPixel(49, 25), Red), "the quad covers its rectangle");
        Assert.True(Near(frame.GetPixel(9, 25), Background) && Near(frame.GetPixel(50, 25), Background), "and no more");
        // The quad's middle is at (80, 25), so the four samples fall in different quarters; a
        // flipped or mirrored texture would swap their colours.
        Assert.True(Near(frame.GetPixel(70, 17), Color.green), $"texture bottom-left {frame.GetPixel(70, 17)}");
        Assert.True(Near(frame.GetPixel(90, 17), Color.blue), $"texture bottom-right {frame.GetPixel(90, 17)}");
        Assert.True(Near(frame.GetPixel(70, 33), Color.yellow), $"texture top-left {frame.GetPixel(70, 33)}");
        Assert.True(Near(frame.GetPixel(90, 33), Color.magenta), $"texture top-right {frame.GetPixel(90, 33)}");

        // The slider's fill covers its first quarter.
        Assert.True(Near(frame.GetPixel(130, 26), Orange), $"fill {frame.GetPixel(130, 26)}");
        // The fill ends at x = 160, so x = 250 must still show the bare track.
        Assert.True(Near(frame.GetPixel(250, 26), Track), $"track {frame.GetPixel(250, 26)}");

        // The list: item 0 shows its last 30 pixels, items alternate every 80, nothing outside the mask.
        Assert.True(Near(frame.GetPixel(20, 52), ItemA), $"item 0 {frame.GetPixel(20, 52)}");
        Assert.True(Near(frame.GetPixel(60, 52), ItemB), $"item 1 {frame.GetPixel(60, 52)}");
        Assert.True(Near(frame.GetPixel(150, 52), ItemA), $"item 2 {frame.GetPixel(150, 52)}");
        Assert.True(Near(frame.GetPixel(5, 70), Background), $"left of the mask {frame.GetPixel(5, 70)}");
        Assert.True(Near(frame.GetPixel(315, 70), Background), $"right of the mask {frame.GetPixel(315, 70)}");
        Assert.True(Ink(frame, 50, 62, 70, 78) > 0 || Ink(frame, 120, 62, 140, 78) > 0, "item labels");

        // Texts leave ink inside their rectangles and none above them.
        Assert.True(Ink(frame, 10, 140, 310, 170) > 150, "the Latin title");
        Assert.True(Ink(frame, 40, 105, 280, 135) > 80, "the CJK title (its fallback boxes)");
        // The strip starts two pixels above the title's rectangle, which ends at y = 170.
        Assert.Equal(0, Ink(frame, 0, 172, 320, 180));
        // The title has eight characters, so it must measure more than half an em each, 72 units
        // in all, and exactly one line of 18 in height.
        Assert.True(measured.X > 8 * 18 * 0.5f && measured.Y == 18f, $"measured {measured}");

        // Measuring agrees with drawing: the left-aligned title's ink ends where its measured width does.
        var right = 0;
        // Scans the title's band column by column and keeps the exclusive right edge of the last
        // one with ink. With no ink at all, right stays 0 and the range check below fails.
        for (var x = 10; x < 320; x++)
        {
            if (Ink(frame, x, 140, x + 1, 170) > 0)
            {
                right = x + 1;
            }
        }
        // Subtracting the title's left edge at x = 10 gives the width of the ink. It may stop up
        // to 3 pixels short of the measured width but pass it by no more than 1.
        Assert.InRange(right - 10, latinSize.X - 3, latinSize.X + 1);
    }

    /// <summary>
    /// Mixes letters the font has with characters it lacks. The missing ones stay missing however
    /// often the text is drawn, so the danger is a set that is rebuilt on each frame in search of
    /// them.
    /// </summary>
    [WindowFact]
    public void Glyphs_beyond_the_first_ranges_are_added_when_a_text_needs_them_and_only_then()
    {
        var (greek, cjk, buildsAfterFirst, buildsAfterMore) = m_window.Run(host =>
        {
            var (root, canvas) = Screen();
            try
            {
                var painter = (DesktopUiPainter)host.ui.painter!;
                var text = Label("greek", canvas, 10, 10, 300, 40, "Ωμέγα 日本", 20, TextAnchor.MiddleCenter);
                // The text must be drawn once before the set is examined, because drawing is what
                // asks for the glyphs.
                host.RunFrames(1);
                var set = painter.SetFor(text.font);
                var first = set.builds;
                // Five more frames with the same text must leave the build count where it was.
                host.RunFrames(5);
                var face = set.Face(20);
                return (face.TryGetGlyph('Ω', out _), face.TryGetGlyph('日', out _), first, set.builds);
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
        });
        Assert.True(greek, "the font has Greek: loaded on demand");
        Assert.False(cjk, "the font has no CJK: drawn as the fallback box");
        Assert.Equal(buildsAfterFirst, buildsAfterMore);
    }

    [WindowFact]
    public void With_thousands_of_glyphs_the_big_atlases_step_down_to_stay_in_budget()
    {
        var (small, big) = m_window.Run(host =>
        {
            var painter = (DesktopUiPainter)host.ui.painter!;
            // Loaded separately instead of using a label's font, and destroyed in the finally
            // block.
            var font = Font.FromFile(Path.Combine(Engine.Assets.AssetDatabase.FindDefaultRoot(), "fonts", Font.DefaultFileName));
            try
            {
                var set = painter.SetFor(font);
                var small = set.Face(100).baseSize;
                // Asks for 3000 consecutive characters starting at U+4E00, built in place in the
                // new string; the state argument 0 is not used.
                set.Require(string.Create(3000, 0, (span, _) =>
                {
                    for (var i = 0; i < span.Length; i++)
                    {
                        span[i] = (char)(0x4E00 + i);
                    }
                }));
                // The same request for size 100 as before, now answered from a smaller base size:
                // 128 at first, then something between 12 and 48.
                return (small, set.Face(100).baseSize);
            }
            finally
            {
                EngineObject.DestroyImmediate(font);
            }
        });
        Assert.Equal(128, small);
        Assert.InRange(big, 12, 48);
    }

    /// <summary>
    /// Checks the whole path from scripted mouse to onClick: the input module reads the script, the
    /// pointer source passes it to the interface, and the button counts a click on release only.
    /// </summary>
    [WindowFact]
    public void A_scripted_click_goes_through_the_input_module_to_the_button()
    {
        var clicks = m_window.Run(host =>
        {
            var (root, canvas) = Screen();
            var ui = host.ui;
            // Kept so that the finally block can give the host its own pointers back; otherwise
            // later tests would go on reading this script.
            var before = ui.pointers;
            // The window's own input module reads the real mouse; this one plays a script.
            var script = new ScriptedInput();
            var input = new InputModule(script);
            ui.pointers = new InputPointerSource(input);
            try
            {
                var image = Quad("button", canvas, 100, 60, 120, 40, Track);
                // The caption covers the whole button, so the press must reach the button through
                // the text lying over it.
                Label("caption", image.transform, 0, 0, 120, 40, "Démarrer", 16, TextAnchor.MiddleCenter);
                var button = image.AddComponent<Button>();
                var clicks = 0;
                button.onClick += () => clicks++;
                void Frame()
                {
                    // The host does not know this input module, so it has to be advanced by hand,
                    // and before the frame that will read it.
                    input.BeginFrame();
                    host.RunFrames(1);
                }
                // Lays out the button first, so that the press meets a rectangle already in place.
                // It covers x = 100 to 220 and y = 60 to 100, with (160, 80) at its centre.
                Frame();
                script.MoveMouse(V(160, 80));
                script.MouseButton(0, true);
                Frame();
                Frame();
                // Read after two frames with the button held, to show that holding does not click.
                var whileHeld = clicks;
                script.MouseButton(0, false);
                Frame();
                // A press outside lets go without a click.
                script.MoveMouse(V(20, 20));
                script.MouseButton(0, true);
                Frame();
                script.MouseButton(0, false);
                Frame();
                return (whileHeld, clicks);
            }
            finally
            {
                ui.pointers = before;
                EngineObject.DestroyImmediate(root);
            }
        });
        // No click while held, and one in all: the release over the button counts, the press and
        // release at (20, 20) do not.
        Assert.Equal((0, 1), clicks);
    }
}
