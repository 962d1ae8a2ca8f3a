using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>The turbo's settings: how much it boosts the torque over the rpm range.</summary>
public sealed class Turbo : CarComponent, ICheckedSettings
{
    /// <summary>Boost: the torque is multiplied by 1 + curve(rpm share) × this.</summary>
    public float extraTorque = 0.2f;

    /// <summary>Boost share over engine rpm / max rpm.</summary>
    public KeyframeCurve torqueCurve = new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 0.5f, 1.0471976f, -1.0471976f));

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.NotNegative(nameof(extraTorque), extraTorque, "the boost is 0 or more (about 0.1 to 0.5); a negative one would take torque away.");
    }
}
