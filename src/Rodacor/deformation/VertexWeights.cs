using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Deformation;

/// <summary>
/// The binding of a component's vertices to triangles of its collider's undeformed mesh, computed
/// ahead of time and stored with the car: per component vertex, the triangle it follows and the
/// three weights of that triangle's corners.
/// </summary>
public sealed class VertexWeights : Asset, ICheckedSettings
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

    /// <summary>
    /// Checks the binding against its own linked mesh when it is read: a bad index would otherwise
    /// surface as an exception in the middle of a crash, losing the dent. (Whether it fits its
    /// component's mesh is checked when the component binds.)
    /// </summary>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (linkedMesh == null)
        {
            check.Refuse(nameof(linkedMesh), "a binding needs the collider's undeformed mesh it was computed against.");
            return;
        }
        if (linkedMeshVertexCount != linkedMesh.vertexCount)
        {
            check.Refuse(nameof(linkedMeshVertexCount), $"{linkedMeshVertexCount} does not match the linked mesh's {linkedMesh.vertexCount} vertices; bake the weights again (bake-weights).");
        }
        if (triangles is null || weights is null)
        {
            check.Refuse(triangles is null ? nameof(triangles) : nameof(weights), "a binding lists a triangle and three weights per component vertex.");
            return;
        }
        if (weights.Length != 3 * triangles.Length)
        {
            check.Refuse(nameof(weights), $"{weights.Length} weights for {triangles.Length} vertices: there are three per vertex ({3 * triangles.Length}).");
        }
        // Dents read the first sub-mesh's triangles.
        var indexCount = linkedMesh.subMeshCount > 0 ? linkedMesh.TriangleSpan().Length : 0;
        for (var i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            if (t != -1 && (t < 0 || t % 3 != 0 || t + 2 >= indexCount))
            {
                check.Refuse($"{nameof(triangles)}[{i}]", $"{t} is not a triangle of the linked mesh: it is -1 (unbound) or a multiple of 3 below {indexCount}.");
                break;
            }
        }
        for (var i = 0; i < weights.Length; i++)
        {
            if (!float.IsFinite(weights[i]))
            {
                check.Refuse($"{nameof(weights)}[{i}]", "a weight is a finite number (from 0 to 1).");
                break;
            }
        }
    }
}
