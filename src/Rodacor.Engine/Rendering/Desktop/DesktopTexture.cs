using Raylib_cs;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>The GPU copy of a texture or the frame buffer of a render target.</summary>
internal sealed unsafe class DesktopTexture : IDeviceResource
{
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;

    private int m_version = -1;
    private FilterMode? m_filter;

    /// <summary>Told when the buffers are released, so the device stops tracking them.</summary>
    public Action<IDeviceResource>? released { get; init; }

    /// <summary>The render target's frame buffer, when this is one.</summary>
    public RenderTexture2D target;

    /// <summary>The GL texture id.</summary>
    public uint id;

    /// <summary>Makes the GPU copy of a texture match its pixels and filter.</summary>
    public void Sync(Texture2D texture)
    {
        if (m_version != texture.version || id == 0)
        {
            fixed (Mathematics.Color32* pixels = texture.pixelData)
            {
                if (id == 0)
                {
                    id = Rlgl.LoadTexture(pixels, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                }
                else
                {
                    Rlgl.UpdateTexture(id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, pixels);
                }
            }
            m_version = texture.version;
        }
        SyncFilter(texture.filterMode);
    }

    /// <summary>Makes the frame buffer of a render target, once.</summary>
    public void Sync(RenderTarget renderTarget)
    {
        if (target.Id == 0)
        {
            target = Raylib.LoadRenderTexture(renderTarget.width, renderTarget.height);
            id = target.Texture.Id;
        }
        SyncFilter(renderTarget.filterMode);
    }

    /// <inheritdoc/>
    public void Release()
    {
        released?.Invoke(this);
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }
        else if (id != 0)
        {
            Rlgl.UnloadTexture(id);
        }
        target = default;
        id = 0;
        m_version = -1;
        m_filter = null;
    }

    private void SyncFilter(FilterMode filter)
    {
        if (m_filter == filter)
        {
            return;
        }
        m_filter = filter;
        var mode = filter == FilterMode.Point ? Nearest : Linear;
        Rlgl.TextureParameters(id, MinFilter, mode);
        Rlgl.TextureParameters(id, MagFilter, mode);
    }
}
