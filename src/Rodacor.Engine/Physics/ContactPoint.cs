using System.Numerics;

namespace Rodacor.Engine.Physics;

/// <summary>One contact of a collision, in world space.</summary>
public readonly struct ContactPoint
{
    /// <summary>Makes a contact; the physics world makes them, and tests and replays may too.</summary>
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }

    /// <summary>The contact position (world).</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one (world).</summary>
    public Vector3 normal { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider thisCollider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider otherCollider { get; }

    /// <summary>Distance between the surfaces at the contact (negative when they overlap).</summary>
    public float separation { get; }
}
