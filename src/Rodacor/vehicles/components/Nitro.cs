namespace Vehicles.Land.Car;

/// <summary>The nitro's settings: the extra torque while it burns and how long a charge lasts.</summary>
public sealed class Nitro : CarComponent
{
    /// <summary>While nitro burns, this share of the curve torque is added.</summary>
    public float extraTorque = 0.15f;

    /// <summary>Seconds a full charge (1.0) lasts.</summary>
    public float duration = 4f;
}
