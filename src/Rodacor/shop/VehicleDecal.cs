using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace GameSettings;

/// <summary>A decal settings asset: the image, and the texture scale and offset it is applied with.</summary>
public sealed class VehicleDecal : Asset
{
    /// <summary>The decal image's nominal size; nothing reads it.</summary>
    public int textureSize = 512;

    /// <summary>The decal image.</summary>
    public Texture? decalTexture;

    /// <summary>Texture scale applied with the decal.</summary>
    public Vector2 tilling = Vector2.One;

    /// <summary>Texture offset applied with the decal.</summary>
    public Vector2 offset = Vector2.Zero;
}
