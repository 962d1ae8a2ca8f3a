namespace Rodacor.Engine.Rendering;

/// <summary>
/// An off-screen image a camera renders into: width × height with a depth buffer and 32-bit
/// colour. Make it a camera's target, or the active target to read pixels from; release it when done.
/// </summary>
public sealed class RenderTarget : Texture
{
    /// <summary>A target of <paramref name="width"/> × <paramref name="height"/> pixels with a depth buffer of <paramref name="depth"/> bits.</summary>
    public RenderTarget(int width, int height, int depth = 16, TextureFormat format = TextureFormat.ARGB32)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs at least 1 × 1 pixels, not {width} × {height}.");
        }
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        name = "RenderTarget";
    }

    /// <inheritdoc/>
    public override int width { get; }

    /// <inheritdoc/>
    public override int height { get; }

    /// <summary>Bits of depth asked for (the device may keep more).</summary>
    public int depth { get; }

    /// <summary>The colour format.</summary>
    public TextureFormat format { get; }

    /// <summary>The target that pixel reads come from; null is the screen.</summary>
    public static RenderTarget? active
    {
        get => Graphics.activeTarget;
        set => Graphics.activeTarget = value;
    }

    /// <summary>Frees the device memory now (it is made again if the target is used later).</summary>
    public void Release()
    {
        deviceResource?.Release();
        deviceResource = null;
    }
}
