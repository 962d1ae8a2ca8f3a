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
    /// <summary>The texture (a renderer texture; sized through <see cref="IUiTexture"/>), or null for plain white.</summary>
    public Asset? texture;

    /// <summary>The sprite's part of the texture in pixels, origin bottom-left; an empty rectangle means the whole texture.</summary>
    public Rect rect;

    /// <summary>Pivot, normalised within <see cref="rect"/>.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Makes a sprite of <paramref name="rect"/> of <paramref name="texture"/>.</summary>
    public static Sprite Create(Asset? texture, Rect rect, Vector2 pivot) => new() { texture = texture, rect = rect, pivot = pivot };

    /// <summary>Size in pixels: the rectangle's, or the whole texture's when the rectangle is empty.</summary>
    public Vector2 size
    {
        get
        {
            if (rect.width > 0f && rect.height > 0f)
            {
                return rect.size;
            }
            return texture is IUiTexture t ? new Vector2(t.width, t.height) : Vector2.Zero;
        }
    }

    /// <summary>The rectangle as normalised texture coordinates (origin bottom-left); the whole texture when it cannot be sized.</summary>
    public Rect uvRect
    {
        get
        {
            if (texture is IUiTexture t && t.width > 0 && t.height > 0 && rect.width > 0f && rect.height > 0f)
            {
                return new Rect(rect.x / t.width, rect.y / t.height, rect.width / t.width, rect.height / t.height);
            }
            return new Rect(0f, 0f, 1f, 1f);
        }
    }
}
