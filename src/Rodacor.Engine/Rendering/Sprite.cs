using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>A rectangle of a texture shown by UI images, with a pivot.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
    }

    /// <summary>The texture it shows part of.</summary>
    public Texture texture { get; }

    /// <summary>The part, in texture pixels (origin bottom-left).</summary>
    public Rect rect { get; }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    /// <summary>A sprite of <paramref name="rect"/> of <paramref name="texture"/> with its pivot at <paramref name="pivot"/> (fractions of the rectangle).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
        {
            throw new ArgumentException($"{texture.name}: sprite rectangle {rect} lies outside the texture ({texture.width} × {texture.height}).", nameof(rect));
        }
        return new Sprite(texture, rect, pivot);
    }
}
