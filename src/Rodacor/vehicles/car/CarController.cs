using Deformation;
using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>
/// The front that on-screen buttons, the keyboard and the gamepad call: it forwards to the driver
/// and adds two car-body actions, resetting every dent and opening or closing a door, hood or trunk.
/// Disabled, it passes nothing on.
/// </summary>
public sealed class CarController : Script
{
    private static readonly VehicleComponent.ComponentTags[] s_openable =
    [
        VehicleComponent.ComponentTags.Hood,
        VehicleComponent.ComponentTags.LeftDoor,
        VehicleComponent.ComponentTags.RightDoor,
        VehicleComponent.ComponentTags.LeftBackDoor,
        VehicleComponent.ComponentTags.RightBackDoor,
        VehicleComponent.ComponentTags.Trunk,
    ];

    /// <summary>The driver the controls go to.</summary>
    public CarDriverBehavior? carDriverBehavior;

    /// <summary>Whether a driver is set and shifts automatically.</summary>
    public bool autoGearShift => carDriverBehavior != null && carDriverBehavior.autoGearShift;

    /// <summary>Holds or releases the accelerator.</summary>
    public void Acceleration(bool on) => Active().AliveOrNull()?.Acceleration(on);

    /// <summary>Holds or releases the brake.</summary>
    public void NormalBrake(bool on) => Active().AliveOrNull()?.NormalBrake(on);

    /// <summary>Holds or releases the hand brake.</summary>
    public void HandBrake(bool on) => Active().AliveOrNull()?.HandBrake(on);

    /// <summary>Burns nitro while on and charge remains.</summary>
    public void Nitro(bool on)
    {
        if ((Active().AliveOrNull()?.carBehavior).AliveOrNull() is { } car)
        {
            car.useNitro = on;
        }
    }

    /// <summary>Steers: −1 left, 0 straight, 1 right.</summary>
    public void Turning(int side) => Active().AliveOrNull()?.Turning(side);

    /// <summary>Changes to a gear.</summary>
    public void ShiftGear(int gear) => Active().AliveOrNull()?.ShiftGear(gear);

    /// <summary>Changes one gear up or down.</summary>
    public void ShiftGear(bool up) => Active().AliveOrNull()?.ShiftGear(up);

    /// <summary>Resets every dent of the driver's car, inactive parts included.</summary>
    public void ResetDeformations()
    {
        if (Active().AliveOrNull() is not { } driver)
        {
            return;
        }
        foreach (var collider in driver.GetComponentsInChildren<ColliderDeform>(includeInactive: true))
        {
            collider.ResetDeformations();
        }
    }

    /// <summary>Opens or closes part <paramref name="id"/> (0 hood, 1 left door, 2 right door, 3 left back door, 4 right back door, 5 trunk).</summary>
    public void OpenComponent(int id)
    {
        if (Active().AliveOrNull() is not { } driver || (uint)id >= (uint)s_openable.Length)
        {
            return;
        }
        var tag = s_openable[id];
        foreach (var part in driver.GetComponentsInChildren<VehicleComponent>())
        {
            if (part.compTag != tag)
            {
                continue;
            }
            Log.Info($"{part.name} / angle: {part.currentAngle}");
            if (part.currentAngle < 0.5f * MathF.Abs(part.angle))
            {
                part.Open();
            }
            else
            {
                part.Close();
            }
            return;
        }
    }

    /// <summary>
    /// The driver, while this front is enabled: switched off (the car stands in the shop) it passes
    /// nothing on, whether the call comes from a button, the keyboard or a gamepad.
    /// </summary>
    private CarDriverBehavior? Active() => enabled && carDriverBehavior != null ? carDriverBehavior : null;
}
