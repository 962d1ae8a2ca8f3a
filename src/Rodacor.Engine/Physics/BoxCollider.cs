using System.Numerics;
using Jitter2.Collision.Shapes;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>A box collider, <see cref="size"/> in the object's local units around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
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

    /// <summary>Edge lengths in the object's local space.</summary>
    [Setting]
    public Vector3 size
    {
        get => m_size;
        set
        {
            m_size = value;
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, Vector3 position, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        var s = Vector3.Max(Vector3.Abs(m_size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.ToJ()), position + Vector3.Transform(m_center * scale, rotation), rotation));
    }

    internal override void GetMassBox(Vector3 scale, out Vector3 center, out Vector3 size)
    {
        center = m_center * scale;
        size = Vector3.Abs(m_size * scale);
    }
}
