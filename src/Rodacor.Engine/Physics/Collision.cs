using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>
/// The record handed to <see cref="Script.OnCollisionBegin"/> when contact between two bodies (a
/// rigid body and another body or a static collider) starts, once per pair of bodies however many of
/// their colliders touch. Built after the physics step in which the bodies stopped closing in, so
/// the impulse is the whole impact's.
/// </summary>
public sealed class Collision
{
    /// <summary>Makes a collision record; the physics world makes them, and tests and replays may too.</summary>
    public Collision(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 impulse, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.contacts = contacts;
        this.impulse = impulse;
        this.relativeVelocity = relativeVelocity;
        rigidbody = collider.attachedRigidbody;
        sceneObject = collider.sceneObject;
    }

    /// <summary>The other collider (of the other body's colliders that touch, the one made first).</summary>
    public Collider collider { get; }

    /// <summary>The collider of the receiving side (of its colliders that touch, the one made first).</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? rigidbody { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject sceneObject { get; }

    /// <summary>The other collider's object (same as <see cref="sceneObject"/>).</summary>
    public SceneObject gameObject => sceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The contact points (world) of every collider pair of the two bodies, at least one; each names its own colliders.</summary>
    public ContactPoint[] contacts { get; }

    /// <summary>Number of contacts.</summary>
    public int contactCount => contacts.Length;

    /// <summary>
    /// The momentum (N·s, world) the contact took out of the receiving side from its first push (a
    /// speculative contact's, a step before the bodies touch, included) until the bodies stopped
    /// closing in (at most a few steps): normal and friction parts, measured on the bodies' velocities.
    /// </summary>
    public Vector3 impulse { get; }

    /// <summary>Velocity of the receiving side minus that of the other side before the contact's first push (world, m/s).</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>The contact at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => contacts[index];
}
