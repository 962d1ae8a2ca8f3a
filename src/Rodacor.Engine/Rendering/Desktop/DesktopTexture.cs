using Raylib_cs;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>The GPU copy of a texture or the frame buffer of a render target.</summary>
internal sealed unsafe class DesktopTexture : IDeviceResource
{
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;
    private const int NearestMipmapNearest = 0x2700;
    private const int LinearMipmapNearest = 0x2701;
    private const int LinearMipmapLinear = 0x2703;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Repeat = 0x2901;
    private const int ClampToEdge = 0x812F;
    private const int MirroredRepeat = 0x8370;

    private int m_version = -1;
    private FilterMode? m_filter;
    private TextureWrapMode? m_wrap;
    private bool m_mipmapped;

    /// <summary>Told when the buffers are released, so the device stops tracking them.</summary>
    public Action<IDeviceResource>? released { get; init; }

    /// <summary>The render target's frame buffer, when this is one.</summary>
    public RenderTexture2D target;

    /// <summary>The GL texture id.</summary>
    public uint id;

    /// <summary>
    /// Counts the syncs that called GL: loading, filtering and wrapping bind the texture to the
    /// active unit (and some unbind it again), which a device that remembers its bindings must know.
    /// </summary>
    public int glCalls { get; private set; }

    /// <summary>Makes the GPU copy of a texture match its pixels and filter.</summary>
    public void Sync(Texture2D texture)
    {
        if (m_version != texture.version || id == 0)
        {
            glCalls++;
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
            if (texture.mipmaps)
            {
                // Remade from the new pixels at every upload; the minifying filter is set again below.
                var levels = 1;
                Rlgl.GenTextureMipmaps(id, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, &levels);
                m_mipmapped = levels > 1;
                m_filter = null;
            }
        }
        SyncFilter(texture.filterMode);
        SyncWrap(texture.wrapMode);
    }

    /// <summary>Makes the frame buffer of a render target, once.</summary>
    public void Sync(RenderTarget renderTarget)
    {
        if (target.Id == 0)
        {
            glCalls++;
            target = Raylib.LoadRenderTexture(renderTarget.width, renderTarget.height);
            id = target.Texture.Id;
        }
        SyncFilter(renderTarget.filterMode);
        SyncWrap(renderTarget.wrapMode);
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
        m_wrap = null;
        m_mipmapped = false;
    }

    private void SyncFilter(FilterMode filter)
    {
        if (m_filter == filter)
        {
            return;
        }
        m_filter = filter;
        glCalls++;
        var mode = filter == FilterMode.Point ? Nearest : Linear;
        var minify = !m_mipmapped ? mode : filter switch
        {
            FilterMode.Point => NearestMipmapNearest,
            FilterMode.Bilinear => LinearMipmapNearest,
            _ => LinearMipmapLinear,
        };
        Rlgl.TextureParameters(id, MinFilter, minify);
        Rlgl.TextureParameters(id, MagFilter, mode);
    }

    private void SyncWrap(TextureWrapMode wrap)
    {
        if (m_wrap == wrap)
        {
            return;
        }
        m_wrap = wrap;
        glCalls++;
        var mode = wrap switch
        {
            TextureWrapMode.Clamp => ClampToEdge,
            TextureWrapMode.Mirror => MirroredRepeat,
            _ => Repeat,
        };
        Rlgl.TextureParameters(id, WrapS, mode);
        Rlgl.TextureParameters(id, WrapT, mode);
    }
}
