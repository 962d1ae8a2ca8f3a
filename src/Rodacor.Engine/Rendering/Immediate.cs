using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Immediate drawing for scripts: save and restore the drawing matrix, switch to a pixel matrix
/// (origin at the bottom-left of the screen), and draw quads with a colour per vertex, using the
/// material made current by <see cref="Material.SetPass"/>. Inside a camera's render-object
/// callback the matrix starts as that camera's view; elsewhere it starts as the pixel matrix.
/// </summary>
public static class Immediate
{
    private static ImmediateState state => World.Current.RequireModule<RenderModule>().immediate;

    /// <summary>Saves the drawing matrix.</summary>
    public static void PushMatrix() => state.Push();

    /// <summary>Restores the matrix saved last.</summary>
    public static void PopMatrix() => state.Pop();

    /// <summary>Makes the drawing matrix map screen pixels: x from the left, y from the bottom, both from 0.</summary>
    public static void LoadPixelMatrix() => state.matrix = ImmediateState.PixelMatrix(0, Screen.width, 0, Screen.height);

    /// <summary>Makes the drawing matrix map x from <paramref name="left"/> to <paramref name="right"/> and y from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top) => state.matrix = ImmediateState.PixelMatrix(left, right, bottom, top);

    /// <summary>Makes the drawing matrix map 0..1 on both axes onto the screen.</summary>
    public static void LoadOrtho() => state.matrix = ImmediateState.PixelMatrix(0, 1, 0, 1);

    /// <summary>Begins geometry; vertices follow until <see cref="End"/>.</summary>
    public static void Begin(ImmediateMode mode)
    {
        _ = mode;
        state.Begin();
    }

    /// <summary>The colour of the vertices that follow.</summary>
    public static void Color(Color color) => state.color = color;

    /// <summary>The texture coordinate of the vertices that follow.</summary>
    public static void TexCoord(float u, float v) => state.uv = new Vector2(u, v);

    /// <summary>Adds a vertex.</summary>
    public static void Vertex3(float x, float y, float z) => state.Vertex(new Vector3(x, y, z));

    /// <summary>Adds a vertex.</summary>
    public static void Vertex(Vector3 position) => state.Vertex(position);

    /// <summary>Draws what was given since <see cref="Begin"/>.</summary>
    public static void End() => state.End();

    internal static void SetMaterial(Material material) => state.material = material;
}
