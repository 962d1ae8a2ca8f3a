using System.Numerics;
using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>
/// A fitted body part that sits on one of the car's opening parts (a spoiler on the hatch): the
/// tuning manager hangs its clone on the car's root, so once started it moves onto that part, in
/// the place it has on the closed part, and from then on opens, swings and falls off with it.
/// </summary>
public sealed class MountOnVehicleComponent : Script
{
    /// <summary>The car part it sits on.</summary>
    public VehicleComponent.ComponentTags compTag = VehicleComponent.ComponentTags.Trunk;

    /// <summary>The part it was moved onto, once started; null while it sits on the car's root.</summary>
    [NotSetting]
    public VehicleComponent? mountedOn;

    /// <inheritdoc/>
    protected override void Start()
    {
        var car = transform.parent.AliveOrNull();
        if (car == null)
        {
            return;
        }
        foreach (var part in car.sceneObject.GetComponentsInChildren<VehicleComponent>(includeInactive: true))
        {
            if (part.compTag != compTag || part.transform.parent != car)
            {
                continue;
            }
            // The part may stand open right now: place this by the part's closed pose (its start
            // pose, or, before the part has started, the pose it has now), not by where it is.
            var started = part.startRotation != Quaternion.Identity || part.startPosition != Vector3.Zero;
            var restPosition = started ? part.startPosition : part.transform.localPosition;
            var restRotation = started ? part.startRotation : part.transform.localRotation;
            var inverse = Quaternion.Inverse(restRotation);
            var position = Vector3.Transform(transform.localPosition - restPosition, inverse);
            var rotation = inverse * transform.localRotation;
            transform.SetParent(part.transform, false);
            transform.localPosition = position;
            transform.localRotation = rotation;
            mountedOn = part;
            return;
        }
        Log.Warning($"{sceneObject.name}: the car has no {compTag} to sit on; it stays on the body.");
    }
}
