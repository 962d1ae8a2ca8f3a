using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>A mesh drawn for one frame through <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int)"/>.</summary>
internal struct QueuedDraw
{
    public Mesh mesh;
    public Matrix4x4 matrix;
    public Material material;
    public int layer;
    public Camera? camera;
    public int subMesh;
}
