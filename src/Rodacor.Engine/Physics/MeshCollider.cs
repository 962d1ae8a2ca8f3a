using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Physics;

/// <summary>
/// A collider made from a mesh. On a rigid body, or when <see cref="convex"/> is set, it is the
/// convex hull of the mesh's vertices; a static non-convex mesh collider is a triangle mesh.
/// Setting <see cref="convex"/> to true rebuilds the hull from the mesh's current vertices every
/// time, also when it was already set: this is how a dented mesh reaches the simulation.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? m_sharedMesh;
    private bool m_convex;

    /// <summary>The mesh the collider is made from (shared, not copied).</summary>
    [Setting]
    public Mesh? sharedMesh
    {
        get => m_sharedMesh;
        set
        {
            m_sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the collider is the convex hull of the mesh; writing true rebuilds the hull from the current vertices.</summary>
    [Setting]
    public bool convex
    {
        get => m_convex;
        set
        {
            var was = m_convex;
            m_convex = value;
            if (was && value && physics is not null && shapes.Count == 1 && shapes[0] is HullShape)
            {
                physics.RefreshHull(this);
            }
            else
            {
                ShapeChanged();
            }
        }
    }

    internal override void AppendShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, Vector3 position, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        var mesh = m_sharedMesh;
        if (mesh is null || mesh.isDestroyed)
        {
            return;
        }
        if (dynamic || m_convex)
        {
            var hull = new HullShape();
            hull.SetPoints(mesh.vertexSpan, toBody);
            into.Add(hull);
            return;
        }
        var source = mesh.vertexSpan;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            vertices[i] = Vector3.Transform(source[i], toBody).ToJ();
        }
        var indices = new List<int>();
        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            foreach (var index in mesh.TriangleSpan(sub))
            {
                indices.Add(index);
            }
        }
        if (indices.Count < 3)
        {
            return;
        }
        var triangleMesh = TriangleMesh.Create(vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        foreach (var shape in TriangleShape.CreateAllShapes(triangleMesh))
        {
            into.Add(shape);
        }
    }

    internal override void GetMassBox(Vector3 scale, out Vector3 center, out Vector3 size)
    {
        if (m_sharedMesh is null || m_sharedMesh.isDestroyed)
        {
            center = Vector3.Zero;
            size = Vector3.Zero;
            return;
        }
        // From the vertices themselves: the mesh's bounds are only as fresh as its last recalculation.
        var vertices = m_sharedMesh.vertexSpan;
        if (vertices.Length == 0)
        {
            center = Vector3.Zero;
            size = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        center = (min + max) * 0.5f * scale;
        size = Vector3.Abs((max - min) * scale);
    }

    /// <summary>Replaces the hull points in place with the mesh's current vertices.</summary>
    internal void WriteHull(in Matrix4x4 toBody)
    {
        if (m_sharedMesh is not null && !m_sharedMesh.isDestroyed && shapes.Count == 1 && shapes[0] is HullShape hull)
        {
            hull.SetPoints(m_sharedMesh.vertexSpan, toBody);
        }
    }
}
