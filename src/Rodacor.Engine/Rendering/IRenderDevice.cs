using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// The graphics device under the renderer: a window's GL context, or the headless twin that records
/// draws. Everything above it works in the world's conventions (left-handed, y up, pixels from the
/// bottom-left); the device converts at its edge. Main thread only.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Width of the screen in pixels.</summary>
    int screenWidth { get; }

    /// <summary>Height of the screen in pixels.</summary>
    int screenHeight { get; }

    /// <summary>The frame's drawing begins (before the first camera).</summary>
    void BeginFrame();

    /// <summary>
    /// The sun's depth map for the camera that begins next is drawn: the casters follow, then
    /// <see cref="EndShadows"/>. A camera with no shadow pass just before it is drawn unshadowed.
    /// </summary>
    void BeginShadows(in ShadowView view)
    {
    }

    /// <summary>Draws one sub-mesh's depth into the shadow map at a pose (local to world, row-vector convention).</summary>
    void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model)
    {
    }

    /// <summary>The shadow map is done; the next camera samples it.</summary>
    void EndShadows()
    {
    }

    /// <summary>
    /// Gets ready to draw with <paramref name="shader"/> (a device that compiles programs compiles
    /// each of its material variants now, for a camera that does, or does not, see fog), so that
    /// the first draw of it costs no compile. Called after a scene loads, before its first frame.
    /// </summary>
    void PrepareShader(Shader shader, bool fogShows)
    {
    }

    /// <summary>A camera begins: bind its target, clear, set its matrices and lights.</summary>
    void BeginCamera(in CameraView view);

    /// <summary>Draws one sub-mesh with a material at a pose (local to world, row-vector convention).</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block);

    /// <summary>
    /// The camera's opaque surfaces are drawn, its blended ones come next: a device that fills the
    /// sky behind the opaque surfaces does it now, only where none of them drew.
    /// </summary>
    void EndOpaque()
    {
    }

    /// <summary>The camera is done: its target is unbound.</summary>
    void EndCamera();

    /// <summary>
    /// Draws quads (four vertices each, in order around the quad) with a material (null: vertex
    /// colours only) through <paramref name="matrix"/> (to GL clip space, row-vector convention).
    /// </summary>
    void DrawQuads(ReadOnlySpan<ImmediateVertex> vertices, Material? material, in Matrix4x4 matrix);

    /// <summary>Clears a render target (or the screen, when null).</summary>
    void Clear(RenderTarget? target, Color color, bool clearDepth);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (x, y, width, height from the bottom-left) of a
    /// render target, or the screen when null, into <paramref name="destination"/>'s pixels at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); parts outside either are skipped.
    /// </summary>
    void ReadPixels(RenderTarget? target, RectInt source, Texture2D destination, int destX, int destY);

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
