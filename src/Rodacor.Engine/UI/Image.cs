using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// Shows a sprite (or a plain colour without one) stretched over its rectangle, optionally filled
/// only in part: bars and meters set <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite, or null for a plain rectangle of <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;

    /// <summary>Whether and along which axis only a part is shown.</summary>
    public ImageFillMethod fillMethod = ImageFillMethod.None;

    /// <summary>The shown part, 0..1, with a fill method.</summary>
    public float fillAmount = 1f;

    /// <summary>0: the fill grows from the left or bottom; 1: from the right or top.</summary>
    public int fillOrigin;

    /// <summary>Sets the size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt is not null && sprite is not null)
        {
            var size = sprite.size;
            if (size.X > 0f && size.Y > 0f)
            {
                rt.sizeDelta = size + rt.sizeDelta - rt.rect.size;
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void Paint(IUiPainter painter, RectTransform rect)
    {
        var c = drawColor;
        if (c.a <= 0f)
        {
            return;
        }
        var local = rect.layoutRect;
        var uv = sprite is not null ? sprite.uvRect : new Rect(0f, 0f, 1f, 1f);
        if (fillMethod != ImageFillMethod.None)
        {
            var amount = Mathematics.MathX.Clamp01(fillAmount);
            if (amount <= 0f)
            {
                return;
            }
            if (fillMethod == ImageFillMethod.Horizontal)
            {
                Cut(ref local.x, ref local.width, ref uv.x, ref uv.width, amount, fillOrigin != 0);
            }
            else
            {
                Cut(ref local.y, ref local.height, ref uv.y, ref uv.height, amount, fillOrigin != 0);
            }
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(local, corners);
        painter.DrawQuad(new UiQuad(corners[0], corners[1], corners[2], corners[3], uv, c, sprite?.texture));
    }

    private static void Cut(ref float start, ref float length, ref float uvStart, ref float uvLength, float amount, bool fromEnd)
    {
        if (fromEnd)
        {
            start += length * (1f - amount);
            uvStart += uvLength * (1f - amount);
        }
        length *= amount;
        uvLength *= amount;
    }
}
