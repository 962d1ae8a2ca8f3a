using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// The render device of tests and headless runs: records every draw and keeps a pixel buffer per
/// target that is cleared (to the camera's background, or the sky's horizon colour) but not
/// rasterised, so screen reads and PNG files work with the right sizes.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly Dictionary<RenderTarget, Color32[]> m_targets = new();
    private Color32[] m_screen;
    private RenderTarget? m_currentTarget;
    private readonly List<ShadowPassRecord> m_spareShadowPasses = new();

    /// <summary>A device with a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessRenderDevice(int width = 1280, int height = 720)
    {
        screenWidth = width;
        screenHeight = height;
        m_screen = new Color32[width * height];
    }

    /// <inheritdoc/>
    public int screenWidth { get; private set; }

    /// <inheritdoc/>
    public int screenHeight { get; private set; }

    /// <summary>The draws since the start of the current frame.</summary>
    public List<DrawRecord> draws { get; } = new();

    /// <summary>The shadow passes since the start of the current frame.</summary>
    public List<ShadowPassRecord> shadowPasses { get; } = new();

    /// <summary>The shaders the renderer asked to have ready (after scene loads), with the fog they were asked for, oldest first.</summary>
    public List<(Shader shader, bool fogShows)> preparedShaders { get; } = new();

    /// <inheritdoc/>
    public void PrepareShader(Shader shader, bool fogShows) => preparedShaders.Add((shader, fogShows));

    /// <summary>How many cameras rendered since the start of the current frame.</summary>
    public int camerasRendered { get; private set; }

    /// <summary>Quads drawn since the start of the current frame.</summary>
    public int quadsDrawn { get; private set; }

    /// <summary>Frames presented.</summary>
    public int framesPresented { get; private set; }

    /// <summary>Changes the screen size (a resized window).</summary>
    public void Resize(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        m_screen = new Color32[width * height];
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        draws.Clear();
        m_spareShadowPasses.AddRange(shadowPasses);
        shadowPasses.Clear();
        camerasRendered = 0;
        quadsDrawn = 0;
    }

    /// <inheritdoc/>
    public void BeginShadows(in ShadowView view)
    {
        // Records are reused from frame to frame, so a headless frame with shadows allocates nothing.
        if (m_spareShadowPasses.Count > 0)
        {
            var pass = m_spareShadowPasses[^1];
            m_spareShadowPasses.RemoveAt(m_spareShadowPasses.Count - 1);
            pass.casters.Clear();
            (pass.lightViewProjection, pass.mapSize) = (view.lightViewProjection, view.mapSize);
            shadowPasses.Add(pass);
            return;
        }
        shadowPasses.Add(new ShadowPassRecord { lightViewProjection = view.lightViewProjection, mapSize = view.mapSize });
    }

    /// <inheritdoc/>
    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model)
    {
        if (shadowPasses.Count > 0)
        {
            shadowPasses[^1].casters.Add(mesh);
        }
    }

    /// <inheritdoc/>
    public void BeginCamera(in CameraView view)
    {
        camerasRendered++;
        m_currentTarget = view.target;
        switch (view.clearFlags)
        {
            case CameraClearFlags.Sky:
                Clear(view.target, view.environment.skyHorizonColor, true);
                break;
            case CameraClearFlags.SolidColor:
                Clear(view.target, view.clearColor, true);
                break;
            default:
                break;
        }
    }

    /// <inheritdoc/>
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block)
    {
        Color? tint = block is not null && block.colors.TryGetValue("_TintColor", out var t) ? t : null;
        draws.Add(new DrawRecord(mesh, subMesh, material, model, m_currentTarget, mesh.version, tint));
    }

    /// <inheritdoc/>
    public void EndCamera() => m_currentTarget = null;

    /// <inheritdoc/>
    public void DrawQuads(ReadOnlySpan<ImmediateVertex> vertices, Material? material, in Matrix4x4 matrix) => quadsDrawn += vertices.Length / 4;

    /// <inheritdoc/>
    public void Clear(RenderTarget? target, Color color, bool clearDepth) => Array.Fill(Pixels(target), color);

    /// <inheritdoc/>
    public void ReadPixels(RenderTarget? target, RectInt source, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var pixels = Pixels(target);
        var w = target?.width ?? screenWidth;
        var h = target?.height ?? screenHeight;
        CopyRect(pixels, w, h, source, destination, destX, destY);
    }

    /// <inheritdoc/>
    public void Present() => framesPresented++;

    /// <summary>
    /// Puts <paramref name="image"/> on the headless screen with its lower-left corner at pixel
    /// (<paramref name="x"/>, <paramref name="y"/>), clipped to the screen: this renderer draws no
    /// interface, so tests that read the screen back (a colour picked on a drawn image) paint
    /// what a window would show. Screen reads return these pixels until the next clear.
    /// </summary>
    public void PaintScreen(Texture2D image, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(image);
        var src = image.pixelData;
        for (var row = 0; row < image.height; row++)
        {
            var sy = y + row;
            if ((uint)sy >= (uint)screenHeight)
            {
                continue;
            }
            for (var col = 0; col < image.width; col++)
            {
                var sx = x + col;
                if ((uint)sx < (uint)screenWidth)
                {
                    m_screen[sy * screenWidth + sx] = src[row * image.width + col];
                }
            }
        }
    }

    /// <summary>Copies a rectangle of a bottom-up pixel buffer into a texture, skipping what lies outside either.</summary>
    internal static void CopyRect(ReadOnlySpan<Color32> pixels, int w, int h, RectInt source, Texture2D destination, int destX, int destY)
    {
        var dst = destination.pixelData;
        var opaque = destination.format == TextureFormat.RGB24;
        for (var row = 0; row < source.height; row++)
        {
            var sy = source.y + row;
            var dy = destY + row;
            if ((uint)sy >= (uint)h || (uint)dy >= (uint)destination.height)
            {
                continue;
            }
            for (var col = 0; col < source.width; col++)
            {
                var sx = source.x + col;
                var dx = destX + col;
                if ((uint)sx >= (uint)w || (uint)dx >= (uint)destination.width)
                {
                    continue;
                }
                var c = pixels[sy * w + sx];
                if (opaque)
                {
                    c.a = 255;
                }
                dst[dy * destination.width + dx] = c;
            }
        }
    }

    private Color32[] Pixels(RenderTarget? target)
    {
        if (target is null)
        {
            return m_screen;
        }
        if (!m_targets.TryGetValue(target, out var buffer))
        {
            buffer = new Color32[target.width * target.height];
            m_targets[target] = buffer;
        }
        return buffer;
    }
}
