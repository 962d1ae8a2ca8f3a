namespace Rodacor.Engine.Rendering;

/// <summary>Pixel formats of textures.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, 8 bits each; alpha reads as 1.</summary>
    RGB24,

    /// <summary>Alpha, red, green, blue, 8 bits each.</summary>
    ARGB32,
}
