namespace Rodacor.Engine.Rendering;

/// <summary>What a texture property samples while a material leaves it unset.</summary>
public enum DefaultTexture
{
    /// <summary>Opaque white: the property changes nothing in a product.</summary>
    White,

    /// <summary>Opaque black.</summary>
    Black,

    /// <summary>Clear black: an unset decal shows nothing.</summary>
    Clear,

    /// <summary>Opaque mid grey.</summary>
    Grey,
}
