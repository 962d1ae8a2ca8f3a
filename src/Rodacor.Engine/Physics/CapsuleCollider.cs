/*
 * Turns a radius, a total height and an axis index into one Jitter capsule. Each setter stores its
 * value and then asks the physics world to rebuild the shapes, which does nothing while the
 * collider is in no world. Measure applies scale for both AppendShapes and GetMassBox, so the
 * collision shape and the mass box share one radius and length.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>A capsule collider: total <see cref="height"/> (caps included) along <see cref="direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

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

    /// <summary>Radius in local units.</summary>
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

    /// <summary>Total length, caps included, in local units.</summary>
    [Setting]
    public float height
    {
        get => m_height;
        set
        {
            m_height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    [Setting]
    public int direction
    {
        get => m_direction;
        set
        {
            // Out-of-range axes are clamped, so the code below can treat anything but 0 and 1 as
            // z.
            m_direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    private void Measure(Vector3 scale, out float r, out float length)
    {
        // Mirrored (negative) scales measure like positive ones.
        var a = Vector3.Abs(scale);
        var along = m_direction == 0 ? a.X : m_direction == 1 ? a.Y : a.Z;
        var across = m_direction == 0 ? MathF.Max(a.Y, a.Z) : m_direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        r = MathF.Max(1e-3f, m_radius * across);
        // Only the straight part between the caps. Defaults at scale (1, 2, 1) give r 0.5 and
        // length 4 - 1 = 3; at (3, 1, 1) r is 1.5, 2 - 3 clamps to 0 and a sphere remains.
        length = MathF.Max(0f, (m_height * along) - (2f * r));
    }

    internal override void AppendShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, Vector3 position, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        Measure(scale, out var r, out var length);
        // Jitter's capsule runs along its y axis.
        var axis = m_direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : m_direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
        // The axis turn is the right-hand factor, so it applies before the collider's own
        // rotation.
        into.Add(Place(new CapsuleShape(r, length), position + Vector3.Transform(m_center * scale, rotation), rotation * axis));
    }

    internal override void GetMassBox(Vector3 scale, out Vector3 center, out Vector3 size)
    {
        Measure(scale, out var r, out var length);
        center = m_center * scale;
        // Rebuilt from the clamped length, so it is never shorter than the diameter.
        var along = length + (2f * r);
        var across = 2f * r * 0.85f;
        size = m_direction == 0 ? new Vector3(along, across, across) : m_direction == 1 ? new Vector3(across, along, across) : new Vector3(across, across, along);
    }
}
