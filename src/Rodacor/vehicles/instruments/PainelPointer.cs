using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>
/// A needle on the car's own dashboard: each frame it turns about its local z axis to show the
/// car's speed or engine rpm, from <see cref="minAngle"/> at 0 to <see cref="maxAngle"/> at
/// <see cref="maxValue"/>, stopping at both ends. Temperature and fuel needles rest at 0°.
/// </summary>
public sealed class PainelPointer : Script
{
    /// <summary>What a needle shows.</summary>
    public enum Types
    {
        /// <summary>The car's absolute speed, km/h.</summary>
        Speed = 0,

        /// <summary>The engine's rpm.</summary>
        Rpm = 1,

        /// <summary>Engine temperature (not simulated: the needle rests at 0°).</summary>
        Temp = 2,

        /// <summary>Fuel (not simulated: the needle rests at 0°).</summary>
        Gas = 3,
    }

    /// <summary>What the needle shows.</summary>
    public Types type = Types.Speed;

    /// <summary>The value at full deflection; a needle with 0 here stays at <see cref="minAngle"/>.</summary>
    public float maxValue;

    /// <summary>Needle angle at 0, degrees.</summary>
    public float minAngle = -30f;

    /// <summary>Needle angle at <see cref="maxValue"/>, degrees.</summary>
    public float maxAngle = 270f;

    /// <summary>The vehicle on the root of the needle's hierarchy, found before the first frame.</summary>
    [NotSetting]
    public LandVehicleBehavior? landVehicleBehavior;

    /// <inheritdoc/>
    protected override void Start() => landVehicleBehavior = transform.root.GetComponent<LandVehicleBehavior>();

    /// <inheritdoc/>
    protected override void Update()
    {
        var vehicle = landVehicleBehavior;
        if (vehicle == null)
        {
            return;
        }
        var angle = type switch
        {
            Types.Speed => Sweep(vehicle.absSpeed),
            Types.Rpm => Sweep(vehicle.motorRpm),
            _ => 0f,
        };
        var euler = Rotations.ToEuler(transform.localRotation);
        transform.localRotation = Rotations.Euler(euler.X, euler.Y, angle);
    }

    /// <summary>The angle for <paramref name="value"/>; a zero full-scale value would divide by zero, so it reads as the start.</summary>
    private float Sweep(float value) =>
        MathX.Lerp(minAngle, maxAngle, maxValue != 0f ? value / maxValue : 0f);
}
