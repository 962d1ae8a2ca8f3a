using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Deformation;

/// <summary>
/// Turns every collision that begins on the car's body into one compact event: a displacement
/// pointing into the car, a contact radius and the collision record. Weak knocks (an impulse below
/// <see cref="resistence"/> × <see cref="minForce"/>) are dropped here so that no listener has to.
/// </summary>
public class CollisionsNotificator : Script, ICheckedSettings
{
    /// <summary>Divisor turning the impulse (N·s) into a displacement (m): the larger, the stiffer the car.</summary>
    public float resistence = 10000f;

    /// <summary>Smallest displacement, m, that raises an event.</summary>
    public float minForce = 0.1f;

    /// <summary>Radius handed to the listeners; collider deformation uses it for its contact shapes.</summary>
    public float contactsRadius = 0.5f;

    /// <inheritdoc/>
    public virtual void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Positive(nameof(resistence), resistence, "the impulse divisor is above 0 (1000 to 100000 for a car body); dents divide by it.");
        check.NotNegative(nameof(minForce), minForce, "the smallest dent is 0 m or more (about 0.01 to 0.2 m).");
        check.NotNegative(nameof(contactsRadius), contactsRadius, "the contact radius is 0 m or more (about 0.2 to 1 m).");
    }

    /// <summary>Raised for every collision strong enough; handlers run in the order they were added.</summary>
    public event EventHandler<OnCollisionEnterEventArgs>? onCollisionEnterEvent;

    /// <summary>The physics world reports a collision beginning on the body.</summary>
    protected override void OnCollisionBegin(Collision collision) => OnCollisionEnter(collision);

    /// <summary>Filters the collision impulse and raises <see cref="onCollisionEnterEvent"/> when it is strong enough.</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var impulse = collision.impulse;
        if (impulse.Length() < resistence * minForce)
        {
            return;
        }
        var count = collision.contactCount;
        if (count == 0)
        {
            // Without contact points there is no contact centre to push from.
            return;
        }
        var centre = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            centre += collision.GetContact(i).point;
        }
        centre /= count;

        // The physics engine may sign the impulse either way: make it point from the contacts into the car.
        if (Vector3.Dot(centre - transform.position, impulse) > 0f)
        {
            impulse = -impulse;
        }
        var force = FilterForce(impulse);
        if (onCollisionEnterEvent is null)
        {
            return;
        }
        Raise(this, new OnCollisionEnterEventArgs(force / resistence, contactsRadius, collision));
    }

    /// <summary>Shapes the inward impulse before it becomes a displacement; unchanged here.</summary>
    public virtual Vector3 FilterForce(Vector3 force) => force;

    /// <summary>Raises <see cref="onCollisionEnterEvent"/>; hanging parts forward their own hits through it unchanged.</summary>
    public void Raise(object? sender, OnCollisionEnterEventArgs args) => onCollisionEnterEvent?.Invoke(sender, args);

    /// <summary>What every listener of one collision receives; made once per event and never changed.</summary>
    public sealed class OnCollisionEnterEventArgs : EventArgs
    {
        /// <summary>Makes the arguments.</summary>
        public OnCollisionEnterEventArgs(Vector3 displacement, float radius, Collision collision)
        {
            this.displacement = displacement;
            this.radius = radius;
            this.collision = collision;
        }

        /// <summary>World-space displacement pointing into the car, m.</summary>
        public Vector3 displacement { get; }

        /// <summary>The sender's contact radius.</summary>
        public float radius { get; }

        /// <summary>The collision record.</summary>
        public Collision collision { get; }
    }
}
