using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>The nitro's settings: the extra torque while it burns and how long a charge lasts.</summary>
public sealed class Nitro : CarComponent, ICheckedSettings
{
    /// <summary>While nitro burns, this share of the curve torque is added.</summary>
    public float extraTorque = 0.15f;

    /// <summary>Seconds a full charge (1.0) lasts.</summary>
    public float duration = 4f;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.NotNegative(nameof(extraTorque), extraTorque, "nitro adds a share of the torque of 0 or more (about 0.1 to 0.5).");
        check.Positive(nameof(duration), duration, "a full charge lasts more than 0 s (a few seconds).");
    }
}
