using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>The steering wheel inside the car: each frame it turns about its local z axis by the car's steering, 70° at full lock.</summary>
public sealed class WheelDriver : Script
{
    /// <summary>Degrees the steering wheel turns at full steering.</summary>
    public const float fullTurn = 70f;

    /// <summary>The vehicle on the root of the wheel's hierarchy, found before the first frame.</summary>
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
        var euler = Rotations.ToEuler(transform.localRotation);
        transform.localRotation = Rotations.Euler(euler.X, euler.Y, vehicle.steerRatio * fullTurn);
    }
}
