using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>The clutch's settings: its grip over the pedal and how fast it follows.</summary>
public sealed class Clutch : CarComponent, ICheckedSettings
{
    /// <summary>Grip (0 open, 1 closed) over the clutch ratio (0 pedal pressed, 1 released).</summary>
    public KeyframeCurve frictionCurve = new(
        new Keyframe(0f, 0f),
        new Keyframe(0.8f, 0.9f),
        new Keyframe(1f, 1f));

    /// <summary>Time constant, s, with which the clutch rpm and torque follow their targets.</summary>
    public float lerp = 0.05f;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.NotNegative(nameof(lerp), lerp, "a time constant is 0 s or more (about 0.05 s).");
    }
}
