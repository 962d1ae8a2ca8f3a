using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>The differential's settings: the final drive ratio.</summary>
public sealed class Differencial : CarComponent, ICheckedSettings
{
    /// <summary>Final drive ratio.</summary>
    public float relation = 4.11f;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.Positive(nameof(relation), relation, "the final drive ratio is above 0 (about 2.5 to 5); at 0 no torque reaches the wheels.");
    }
}
