using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Deformation;

/// <summary>
/// The binding of a component's vertices to triangles of its collider's undeformed mesh, computed
/// ahead of time and stored with the car: per component vertex, the triangle it follows and the
/// three weights of that triangle's corners.
/// </summary>
public sealed class VertexWeights : Asset
{
    /// <summary>The collider's undeformed mesh the binding was computed against (the very mesh object).</summary>
    public Mesh? linkedMesh;

    /// <summary>Maps offsets from the collider's local axes into the component's (its 3×3 part is applied).</summary>
    public Matrix4x4 transformationMatrix = Matrix4x4.Identity;

    /// <summary>Vertex count of <see cref="linkedMesh"/> when the binding was computed.</summary>
    public int linkedMeshVertexCount;

    /// <summary>Per component vertex, the first index-list position of its triangle (0, 3, 6 …), or −1 when unbound.</summary>
    public int[]? triangles;

    /// <summary>Three weights per component vertex, for its triangle's corners in index-list order.</summary>
    public float[]? weights;
}
