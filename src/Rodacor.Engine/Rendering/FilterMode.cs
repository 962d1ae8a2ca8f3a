namespace Rodacor.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: blocky when enlarged.</summary>
    Point,

    /// <summary>Linear blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear, and blended between the two nearest mipmap levels (a texture without mipmaps samples as bilinear).</summary>
    Trilinear,
}
