using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>Something a material can sample: a texture with pixels in memory, or a render target.</summary>
public abstract class Texture : Asset
{
    /// <summary>Width in pixels.</summary>
    public abstract int width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int height { get; }

    /// <summary>How it is sampled.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>What it shows outside its 0..1 coordinates.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>What the render device keeps for it; released with the texture.</summary>
    internal IDeviceResource? deviceResource { get; set; }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        deviceResource?.Release();
        deviceResource = null;
    }
}
