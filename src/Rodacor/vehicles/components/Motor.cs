using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>The engine's settings: its rpm range, torque and engine-braking curves and idle behaviour.</summary>
public sealed class Motor : CarComponent, ICheckedSettings
{
    /// <summary>Idle speed, rpm: the engine starts here; the lower end of the rpm range.</summary>
    public int minRpm = 1000;

    /// <summary>Rev limit, rpm: drive torque is cut at or above it; also the top of the gear speed computation.</summary>
    public int maxRpm = 6500;

    /// <summary>Time constant, s, with which the engine rpm follows the clutch side while the clutch grips.</summary>
    public float rpmLerp = 0.3f;

    /// <summary>Idle torque, N·m, used without electronic injection.</summary>
    public float idlingTorque = 10f;

    /// <summary>Peak torque, N·m, scaled by <see cref="torqueCurve"/>.</summary>
    public float maxTorque = 400f;

    /// <summary>Share of <see cref="maxTorque"/> available over engine rpm / <see cref="maxRpm"/>.</summary>
    public KeyframeCurve torqueCurve = new(
        new Keyframe(0f, 0.4f, 0f, 0f),
        new Keyframe(0.3f, 0.9f, -0.5235988f, 0.5235988f),
        new Keyframe(0.8f, 0.8f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Engine-braking torque, N·m, at full clutch grip, before the gear and final ratios.</summary>
    public float brakeTorque = 100f;

    /// <summary>Multiplier of the engine-braking torque over engine rpm / <see cref="maxRpm"/>.</summary>
    public KeyframeCurve brakeCurve = new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 0.5f, 1.0471976f, -1.0471976f));

    /// <summary>True: an idle governor computes the idle torque; false: it is <see cref="idlingTorque"/>.</summary>
    public bool electronicInjection = true;

    /// <summary>Weight of the random idle-torque jitter.</summary>
    public float randomFactor = 0.05f;

    /// <summary>Crankshaft mass; times the crankshaft radius it is the engine's inertia term.</summary>
    public float crankshaftMass = 2f;

    /// <summary>Rate, per second, at which the engine rpm decays; also strengthens the idle governor.</summary>
    public float angularDrag = 3f;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (minRpm <= 0)
        {
            check.Refuse(nameof(minRpm), $"{minRpm} is not allowed: the idle speed is above 0 rpm (500 to 1500 for a car engine).");
        }
        if (maxRpm <= minRpm)
        {
            check.Refuse(nameof(maxRpm), $"{maxRpm} is not allowed: the rev limit lies above the idle speed ({minRpm} rpm); 4000 to 10000 makes sense.");
        }
        check.NotNegative(nameof(rpmLerp), rpmLerp, "a time constant is 0 s or more (about 0.1 to 1 s).");
        check.NotNegative(nameof(idlingTorque), idlingTorque, "the idle torque is 0 N·m or more.");
        check.NotNegative(nameof(maxTorque), maxTorque, "the peak torque is 0 N·m or more (100 to 1000 for a car).");
        check.NotNegative(nameof(brakeTorque), brakeTorque, "the engine-braking torque is 0 N·m or more; a negative one would drive the car.");
        check.NotNegative(nameof(randomFactor), randomFactor, "the idle jitter's weight is 0 or more (about 0.05).");
        check.Positive(nameof(crankshaftMass), crankshaftMass, "the crankshaft's mass is above 0 (1 to 20 for a car engine); the engine's speed divides by it.");
        check.NotNegative(nameof(angularDrag), angularDrag, "the rpm decay rate is 0 or more per second.");
    }
}
