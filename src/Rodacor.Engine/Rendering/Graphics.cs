using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>Drawing for scripts: meshes for one frame, and the active render target.</summary>
public static class Graphics
{
    /// <summary>The current world's renderer.</summary>
    internal static RenderModule renderer => World.Current.RequireModule<RenderModule>();

    internal static RenderTarget? activeTarget
    {
        get => World.Current.GetModule<RenderModule>()?.activeTarget;
        set => renderer.activeTarget = value;
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> in this frame only, at <paramref name="position"/> and
    /// <paramref name="rotation"/> (world space), with <paramref name="material"/>, on <paramref name="layer"/>;
    /// seen by every camera that draws that layer, or only by <paramref name="camera"/>. Call it each frame it should show.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null, int subMesh = 0) =>
        DrawMesh(mesh, Matrices.TRS(position, rotation, Vector3.One), material, layer, camera, subMesh);

    /// <summary>Draws <paramref name="mesh"/> in this frame only with a local-to-world matrix (row-vector convention).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}.");
        }
        renderer.Queue(mesh, matrix, material, layer, camera, subMesh);
    }

    /// <summary>Clears the active render target (or the screen) to <paramref name="color"/>.</summary>
    public static void Clear(Color color, bool clearDepth = true)
    {
        var r = renderer;
        r.device.Clear(r.activeTarget is { isDestroyed: false } t ? t : null, color, clearDepth);
    }
}
