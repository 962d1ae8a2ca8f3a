using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>A texture slot of a material: the texture (or none) with its scale and offset.</summary>
internal struct MaterialTexture
{
    public Texture? texture;
    public Vector2 scale;
    public Vector2 offset;

    public static MaterialTexture Default => new() { scale = Vector2.One };
}
