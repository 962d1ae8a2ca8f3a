using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>A sub-mesh waiting to be drawn in its shader's render queue (blended ones farthest first).</summary>
internal struct PendingDraw
{
    public Mesh mesh;
    public int subMesh;
    public Material material;
    public Matrix4x4 model;
    public PropertyBlock? block;
    public float distance;
    public int queue;
}
