using System.Numerics;
using Jitter2.Collision.Shapes;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>A sphere collider; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    [Setting]
    public Vector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in the object's local units.</summary>
    [Setting]
    public float radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    private float ScaledRadius(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return MathF.Max(1e-3f, m_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }

    internal override void AppendShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, Vector3 position, Quaternion rotation, Vector3 scale, bool dynamic) =>
        into.Add(Place(new SphereShape(ScaledRadius(scale)), position + Vector3.Transform(m_center * scale, rotation), rotation));

    internal override void GetMassBox(Vector3 scale, out Vector3 center, out Vector3 size)
    {
        center = m_center * scale;
        // The box of equal volume and equal inertia ratio is close enough for a body's mass distribution.
        size = new Vector3(ScaledRadius(scale) * 2f * 0.775f);
    }
}
