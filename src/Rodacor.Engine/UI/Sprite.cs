using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// A rectangle of a texture shown by images: the texture, the rectangle in its pixels (origin at
/// the texture's bottom-left) and a pivot. Shared like every asset.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>The texture (a renderer <see cref="Rendering.Texture"/>, or any asset sized through <see cref="IUiTexture"/>), or null for plain white.</summary>
    public Asset? texture;

    /// <summary>The sprite's part of the texture in pixels, origin bottom-left; an empty rectangle means the whole texture.</summary>
    public Rect rect;

    /// <summary>Pivot, normalised within <see cref="rect"/>.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Makes a sprite of <paramref name="rect"/> of <paramref name="texture"/>, with its pivot at <paramref name="pivot"/> (fractions of the rectangle).</summary>
    /// <exception cref="ArgumentException">The rectangle is not empty and does not lie inside a texture of known size, or has no area.</exception>
    public static Sprite Create(Asset? texture, Rect rect, Vector2 pivot)
    {
        var sprite = new Sprite { texture = texture, rect = rect, pivot = pivot };
        var whole = rect.x == 0f && rect.y == 0f && rect.width == 0f && rect.height == 0f;
        if (!whole && (rect.width <= 0f || rect.height <= 0f
            || (sprite.TextureSize(out var w, out var h) && (rect.x < 0f || rect.y < 0f || rect.xMax > w || rect.yMax > h))))
        {
            var size = sprite.TextureSize(out var tw, out var th) ? $" ({tw} × {th})" : string.Empty;
            throw new ArgumentException($"{texture?.name ?? "sprite"}: sprite rectangle {rect} lies outside the texture{size} or has no area.", nameof(rect));
        }
        return sprite;
    }

    /// <summary>Size in pixels: the rectangle's, or the whole texture's when the rectangle is empty.</summary>
    public Vector2 size
    {
        get
        {
            if (rect.width > 0f && rect.height > 0f)
            {
                return rect.size;
            }
            return TextureSize(out var w, out var h) ? new Vector2(w, h) : Vector2.Zero;
        }
    }

    /// <summary>The rectangle as normalised texture coordinates (origin bottom-left); the whole texture when it cannot be sized.</summary>
    public Rect uvRect
    {
        get
        {
            if (TextureSize(out var w, out var h) && w > 0 && h > 0 && rect.width > 0f && rect.height > 0f)
            {
                return new Rect(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
            }
            return new Rect(0f, 0f, 1f, 1f);
        }
    }

    private bool TextureSize(out int width, out int height)
    {
        switch (texture)
        {
            case Rendering.Texture t:
                (width, height) = (t.width, t.height);
                return true;
            case IUiTexture t:
                (width, height) = (t.width, t.height);
                return true;
            default:
                (width, height) = (0, 0);
                return false;
        }
    }
}
