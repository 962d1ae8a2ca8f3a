using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>A blended sub-mesh waiting to be drawn, farthest first.</summary>
internal struct BlendedDraw
{
    public Mesh mesh;
    public int subMesh;
    public Material material;
    public Matrix4x4 model;
    public PropertyBlock? block;
    public float distance;
}
