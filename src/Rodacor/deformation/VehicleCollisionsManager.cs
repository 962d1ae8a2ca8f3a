using System.Numerics;
using Deformation;

namespace Vehicles;

/// <summary>
/// The cars' collision notifier: with <see cref="limitBottom"/> a displacement never points along
/// the car's local up, so landings and kerbs do not push the floor into the car, while hits from
/// above still press the roof down.
/// </summary>
public class VehicleCollisionsManager : CollisionsNotificator
{
    /// <summary>Drop the upward part (in the car's frame) of every displacement.</summary>
    public bool limitBottom = true;

    /// <inheritdoc/>
    public override Vector3 FilterForce(Vector3 force)
    {
        if (!limitBottom)
        {
            return force;
        }
        var rotation = transform.rotation;
        var local = Vector3.Transform(force, Quaternion.Inverse(rotation));
        local.Y = MathF.Min(0f, local.Y);
        return Vector3.Transform(local, rotation);
    }
}
