using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>A string drawn inside its rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>The string; any Unicode (glyphs the font lacks show as its fallback glyph).</summary>
    public string text = "";

    /// <summary>The font asset (a <see cref="Rendering.Font"/>, e.g. "fonts/DejaVuSans"), or null for the default font.</summary>
    public Asset? font;

    /// <summary>Line height in interface units (scaled with the canvas).</summary>
    public float fontSize = 14f;

    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Text does not take the pointer unless asked to.</summary>
    public Text() => raycastTarget = false;

    /// <summary>
    /// The size the text takes in interface units, measured by the world's interface painter
    /// (zero without one).
    /// </summary>
    public Vector2 preferredSize
    {
        get
        {
            var painter = sceneObject.world.GetModule<UiModule>()?.painter;
            if (painter is null || string.IsNullOrEmpty(text))
            {
                return Vector2.Zero;
            }
            var scale = PixelScale();
            return painter.MeasureText(text, font, fontSize * scale) / scale;
        }
    }

    /// <inheritdoc/>
    protected internal override void Paint(IUiPainter painter, RectTransform rect)
    {
        var c = drawColor;
        if (string.IsNullOrEmpty(text) || c.a <= 0f)
        {
            return;
        }
        painter.DrawText(text, rect.LayoutScreenBounds(), font, fontSize * PixelScale(), alignment, c);
    }

    private float PixelScale()
    {
        var s = MathF.Abs(transform.lossyScale.Y);
        return s > 0f ? s : 1f;
    }
}
