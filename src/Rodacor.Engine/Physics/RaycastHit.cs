using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit position (world).</summary>
    public Vector3 point { get; internal set; }

    /// <summary>The surface normal at the hit (world, unit length).</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>Distance from the ray origin to the hit.</summary>
    public float distance { get; internal set; }

    /// <summary>The collider hit.</summary>
    public Collider collider { get; internal set; }

    /// <summary>The rigid body of the collider hit, or null.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the collider hit.</summary>
    public readonly Transform transform => collider.transform;
}
