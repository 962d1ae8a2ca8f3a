using System.Numerics;

namespace Rodacor.Engine.Physics;

/// <summary>The ground contact of a wheel collider in the last physics step (world space).</summary>
public struct WheelHit
{
    /// <summary>The contact point on the ground.</summary>
    public Vector3 point { get; internal set; }

    /// <summary>The ground normal at the contact.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 forwardDir { get; internal set; }

    /// <summary>The tyre's sideways direction along the ground (to the right).</summary>
    public Vector3 sidewaysDir { get; internal set; }

    /// <summary>Slip ratio (surface speed of the tyre minus ground speed, over the ground speed): positive when spinning, −1 when locked.</summary>
    public float forwardSlip { get; internal set; }

    /// <summary>Lateral slip (minus the sideways speed over the rolling speed): positive when the contact slides to the left.</summary>
    public float sidewaysSlip { get; internal set; }

    /// <summary>The suspension force pressing the tyre on the ground, N.</summary>
    public float force { get; internal set; }

    /// <summary>The collider the wheel stands on.</summary>
    public Collider collider { get; internal set; }
}
