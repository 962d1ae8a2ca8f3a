/*
 * Builds the music panel's interface in code, as a tree of scene objects under this object.
 * `Build` creates and places each part through `Element`, gives it a background through `Paint`,
 * and wires the three buttons to the player's methods through `ButtonAt`. It leaves the display
 * text, volume slider and level fill in fields of the class, so they are usable only after it has
 * run. A second call would add another panel and point those fields at it.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace GameUI;

public sealed partial class MusicPlayer
{
    /// <summary>
    /// Only the level track follows this width; button and knob offsets are fixed numbers, the
    /// knob's right edge being at 385 + 19 = 404.
    /// </summary>
    private const float Width = 430f;
    private const float Height = 62f;

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.72f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.26f, 0.95f);
    private static readonly Color KnobColor = new(0.28f, 0.3f, 0.35f, 1f);
    private static readonly Color ScreenColor = new(0.02f, 0.1f, 0.06f, 1f);
    private static readonly Color ScreenText = new(0.55f, 1f, 0.7f, 1f);

    /// <summary>The panel's own parts, at the top centre of the screen, clear of the driving buttons.</summary>
    private void Build()
    {
        if (GetComponent<RectTransform>() == null)
        {
            AddComponent<RectTransform>();
        }
        // A canvas already on the object keeps its own sorting order; 50 applies only to one added
        // here.
        if (GetComponent<Canvas>() == null)
        {
            AddComponent<Canvas>().sortingOrder = 50;
        }
        var panel = Element("music panel", transform, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(Width, Height));
        panel.pivot = new Vector2(0.5f, 1f);
        Paint(panel, PanelColor, raycast: true);

        // Offsets run from the panel's top-left corner to the part's centre: 10 + 95 puts the left
        // edge at 10, and -8 - 16 the top edge 8 down.
        var screen = Element("display", panel.transform, new Vector2(0f, 1f), new Vector2(10f + 95f, -8f - 16f), new Vector2(190f, 32f));
        Paint(screen, ScreenColor, raycast: false);
        var label = Element("text", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 30f));
        displayText = label.sceneObject.AddComponent<Text>();
        displayText.fontSize = 22f;
        displayText.alignment = TextAnchor.MiddleLeft;
        displayText.color = ScreenText;

        ButtonAt(panel, "previous", "|<<", 225f, Previous);
        ButtonAt(panel, "play pause", ">||", 271f, PlayPause);
        ButtonAt(panel, "next", ">>|", 317f, Next);

        var knob = Element("volume", panel.transform, new Vector2(0f, 1f), new Vector2(385f, -8f - 19f), new Vector2(38f, 38f));
        Paint(knob, KnobColor, raycast: true);
        volumeSlider = knob.sceneObject.AddComponent<RoundSlider>();
        var dial = Element("dial", knob.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f));
        volumeSlider.graphic = dial;
        // Parented to the dial, not the knob, so that the mark goes round when the dial turns.
        var mark = Element("mark", dial.transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(5f, 14f));
        Paint(mark, Color.white, raycast: false);

        // The level bar runs along the bottom edge, inside a dark track.
        var track = Element("level", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(Width - 20f, 6f));
        Paint(track, new Color(0f, 0f, 0f, 0.6f), raycast: false);
        // Starts at zero width, so no level shows until the fill is resized.
        var fill = Element("fill", track.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 6f));
        vuMeterBarFill = fill.sceneObject.AddComponent<Image>();
        vuMeterBarFill.raycastTarget = false;
        vuMeterBarFill.color = Color.green;
    }

    /// <summary>
    /// `x` is the button's left edge; half the 40 width is added below. Buttons at 225 and 271 thus
    /// leave a gap of 6.
    /// </summary>
    private static void ButtonAt(RectTransform panel, string name, string caption, float x, Action click)
    {
        var rect = Element(name, panel.transform, new Vector2(0f, 1f), new Vector2(x + 20f, -8f - 17f), new Vector2(40f, 34f));
        Paint(rect, ButtonColor, raycast: true);
        rect.sceneObject.AddComponent<Button>().onClick += click;
        var label = Element("label", rect.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 34f));
        var text = label.sceneObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 18f;
        text.alignment = TextAnchor.MiddleCenter;
    }

    private static void Paint(RectTransform rect, Color color, bool raycast)
    {
        var image = rect.sceneObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
    }

    /// <summary>
    /// Both anchors share one point, so `size` is the absolute size, whatever the parent's. The
    /// pivot is left at its default.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }
}
