using System.Numerics;
using Deformation;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Vehicles;

public partial class VehicleComponent
{
    /// <summary>Drives an open hinged part's motor and notices when it has shut.</summary>
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (type != ComponentTypes.Hinge || !isOpen || hingeJoint == null || connectedBody == null)
        {
            return;
        }
        var o = Vector3.Transform(startPosition - transform.localPosition, Quaternion.Inverse(transform.localRotation));
        currentAngle = Vectors.Angle(-point0, o - point0);

        var w = connectedBody.transform.TransformDirection(forward);
        var along = Vector3.Dot(w, connectedBody.velocity);
        var e = along * along;
        // The joint's limit lets the part overshoot its range by a hair; the holding force stays within its cap.
        var r = MathF.Min(currentAngle / MathF.Abs(angle), 1f);
        var d = r > 0.5f ? (r - 0.5f) * 2f * ForceFactor(compTag) : 0f;

        var motor = hingeJoint.motor;
        if (opening)
        {
            motor.targetVelocity = angleSign * 180f;
            motor.force = 200f;
            if (currentAngle >= MathF.Abs(angle * 0.9f))
            {
                opening = false;
            }
        }
        else if (closing)
        {
            motor.targetVelocity = angleSign * -180f;
            motor.force = 200f;
            if (currentAngle <= MathF.Abs(angle * 0.1f))
            {
                closing = false;
            }
        }
        else if (d < e)
        {
            // Driving pushes an open part further open, by the square of the speed along it.
            motor.targetVelocity = angleSign * 1000000f;
            motor.force = e;
        }
        else
        {
            motor.targetVelocity = angleSign * 360f;
            motor.force = d;
        }
        hingeJoint.useMotor = true;
        hingeJoint.motor = motor;

        if (!opening && !point1Broken && currentAngle < MathF.Abs(angle) * 0.05f)
        {
            isOpen = false;
            opening = false;
            closing = false;
            SetLimits(0, 0f);
        }
    }

    /// <summary>Puts the part back attached at its start pose; copies already flying keep flying.</summary>
    protected override void OnColliderResetedHandler(object? sender, EventArgs args)
    {
        base.OnColliderResetedHandler(sender, args);
        physicsPoint = 0;
        point0Broken = false;
        point1Broken = false;
        currentAngle = 0f;
        isOpen = false;
        opening = false;
        closing = false;
        deformedPoint0 = point0;
        deformedPoint1 = point1;
        transform.localPosition = startPosition;
        transform.localRotation = startRotation;
        sceneObject.SetActive(true);
        if (collisionsManager != null)
        {
            collisionsManager.onCollisionEnterEvent -= OnCollisionEnterHandler;
            Destroy(collisionsManager);
        }
        if (hingeJoint != null)
        {
            Destroy(hingeJoint);
        }
        if (rigidbody != null)
        {
            Destroy(rigidbody);
        }
        collisionsManager = null;
        hingeJoint = null;
        rigidbody = null;
    }

    /// <summary>Gives the part its own body and a hinge to the car at point <paramref name="point"/>.</summary>
    private void CreatePhysics(int point)
    {
        rigidbody = AddComponent<Rigidbody>();
        rigidbody.mass = 5f;
        hingeJoint = AddComponent<HingeJoint>();
        hingeJoint.connectedBody = connectedBody;
        hingeJoint.anchor = point == 0 ? point0 : point1;
        hingeJoint.axis = axis;
        hingeJoint.breakTorque = 10000f;
        hingeJoint.breakForce = 10000f;
        SetLimits(point, angle);
        if (type == ComponentTypes.Fixed)
        {
            hingeJoint.spring = new JointSpring { spring = 200f, damper = 0f, targetPosition = point == 0 ? angle * 0.5f : -angle * 0.5f };
            hingeJoint.useSpring = true;
        }
        if (rootCollisionsManager != null)
        {
            // The part's own notifier keeps the default tuning and hands every hit on to the car's.
            collisionsManager = AddComponent<VehicleCollisionsManager>();
            collisionsManager.enabled = rootCollisionsManager.enabled;
            collisionsManager.onCollisionEnterEvent += OnCollisionEnterHandler;
        }
        MoveConnectedAnchor(point);
        physicsPoint = point;
        forward = Vectors.Normalize(point1 - point0);
        var limits = hingeJoint.limits;
        var larger = MathF.Abs(limits.min) > MathF.Abs(limits.max) ? limits.min : limits.max;
        angleSign = larger >= 0f ? 1f : -1f;
    }

    private void OnCollisionEnterHandler(object? sender, CollisionsNotificator.OnCollisionEnterEventArgs args) =>
        rootCollisionsManager.AliveOrNull()?.Raise(sender, args);

    /// <summary>Limits of the hinge at point <paramref name="point"/>: 0 to <paramref name="range"/> at point 0, −range to 0 at point 1.</summary>
    private void SetLimits(int point, float range)
    {
        var value = point == 0 ? range : -range;
        var limits = new JointLimits { min = 0f, max = 0f, bounciness = 0f };
        if (value < 0f)
        {
            limits.min = value;
        }
        else if (value > 0f)
        {
            limits.max = value;
        }
        hingeJoint!.limits = limits;
        hingeJoint.useLimits = true;
    }

    /// <summary>Moves the body side of the hinge to where the dented point would be with the part at its start pose.</summary>
    private void MoveConnectedAnchor(int point)
    {
        if (hingeJoint == null || connectedBody == null)
        {
            return;
        }
        var deformed = point == 0 ? deformedPoint0 : deformedPoint1;
        var parent = transform.parent;
        var parentRotation = parent.AliveOrNull()?.rotation ?? Quaternion.Identity;
        var start = parent.AliveOrNull()?.TransformPoint(startPosition) ?? startPosition;
        var world = Vector3.Transform(deformed, parentRotation * startRotation) + start;
        hingeJoint.autoConfigureConnectedAnchor = false;
        hingeJoint.connectedAnchor = connectedBody.transform.InverseTransformPoint(world);
    }

    /// <summary>The free-flying copy of a part that came off, gone after ten seconds.</summary>
    private void CreateInstance()
    {
        var copy = PartCopies.CloneFlying(transform, vehicleCompInstanceLayer, takeMeshes: true);
        var body = copy.GetComponent<Rigidbody>()!;
        var source = rigidbody != null ? rigidbody : connectedBody;
        if (source != null)
        {
            body.velocity = source.velocity;
            body.angularVelocity = source.angularVelocity;
        }
        // Loose, only physics moves it: drawn as smoothly as the car it came off.
        var car = connectedBody != null ? connectedBody : source;
        if (car != null)
        {
            body.interpolation = car.interpolation;
        }
        var timer = copy.AddComponent<TimedDestructor>();
        timer.time = 10f;
        timer.destroyMeshFilterMesh = true;
    }
}
