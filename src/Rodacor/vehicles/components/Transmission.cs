using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>The gearbox's settings: forward and reverse ratios and how long a shift takes.</summary>
public sealed class Transmission : CarComponent, ICheckedSettings
{
    /// <summary>Forward gear ratios; element 0 is first gear.</summary>
    public float[] relations = [3.45f, 1.94f, 1.29f, 0.97f, 0.80f];

    /// <summary>Reverse ratio; negative, which turns the drive torque's sign.</summary>
    public float reverseRelation = -3.17f;

    /// <summary>Seconds a driver's gear change takes.</summary>
    public float shiftingDuration = 1f;

    /// <summary>Number of forward gears.</summary>
    public int gearsCount => relations?.Length ?? 0;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (relations is null || relations.Length == 0)
        {
            check.Refuse(nameof(relations), "a gearbox needs at least one forward gear: list the ratios from first gear up, for example [3.45, 1.94, 1.29, 0.97, 0.8].");
        }
        else
        {
            for (var i = 0; i < relations.Length; i++)
            {
                check.Positive($"{nameof(relations)}[{i}]", relations[i], "a forward gear's ratio is above 0 (about 0.5 to 5).");
            }
        }
        check.Finite(nameof(reverseRelation), reverseRelation);
        if (float.IsFinite(reverseRelation) && reverseRelation >= 0f)
        {
            check.Warn(nameof(reverseRelation), $"{SettingsChecker.Show(reverseRelation)} does not drive backwards: the reverse ratio is negative (about -3).");
        }
        check.NotNegative(nameof(shiftingDuration), shiftingDuration, "a gear change takes 0 s or more (about 0.2 to 1 s).");
    }

    /// <summary>
    /// The ratio of <paramref name="gear"/>: −1 reverse, 0 neutral (0), 1 … <see cref="gearsCount"/> forward.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The gear is below −1 or above the top gear.</exception>
    public float GetGearRelation(int gear)
    {
        if (gear < -1 || gear > gearsCount)
        {
            throw new ArgumentOutOfRangeException(null, "\"gear\" is out of length.");
        }
        return gear switch
        {
            0 => 0f,
            -1 => reverseRelation,
            _ => relations[gear - 1],
        };
    }
}
