using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Vehicles.Land;

namespace Cameras;

/// <summary>
/// The camera at the driver's seat: sits at the car's "driver_camera_pos" marker and turns with
/// the car, leans into the steering, sways a little against the car's acceleration, and looks
/// around while dragged, springing back to straight ahead when let go.
/// </summary>
public sealed class VehicleDriver : SteppedCamera
{
    /// <summary>The name of the marker child of the car the camera sits at.</summary>
    public const string MarkerName = "driver_camera_pos";

    private const float EnabledFieldOfView = 80f;
    private const float MaxLookAround = 60f;
    private const float LookBackTime = 0.2f;

    private LandVehicleBehavior? m_vehicle;

    /// <summary>Largest sway of the camera, metres, at full acceleration.</summary>
    public float maxMovimentDistance = 0.1f;

    /// <summary>Yaw, degrees, towards the steering at full steer ratio.</summary>
    public float maxRotationAngle = 10f;

    /// <summary>Time constant, seconds, of the sway.</summary>
    public float positionLerp = 0.3f;

    /// <summary>Time constant, seconds, of the steering lean.</summary>
    public float rotationLerp = 0.3f;

    /// <summary>Acceleration, m/s², that gives the full sway.</summary>
    public float maxAcceleration = 10f;

    private Transform? targetPosition;
    private Vector3 relativePosition;
    private Quaternion relativeRotation = Quaternion.Identity;
    private Quaternion relativeDragRotation = Quaternion.Identity;
    private Vector3 oldSpeed;
    private CameraDrag drag;

    /// <summary>The car; setting it runs the start set-up (finding the marker) at once.</summary>
    [Setting]
    public LandVehicleBehavior? vehicle
    {
        get => m_vehicle;
        set
        {
            m_vehicle = value;
            StartSetup();
        }
    }

    /// <summary>The marker the camera sits at, once found.</summary>
    public Transform? marker => targetPosition;

    /// <summary>The look-around by drag, relative to straight ahead.</summary>
    public Quaternion lookAround => relativeDragRotation;

    /// <summary>The sway, in the car's frame.</summary>
    public Vector3 sway => relativePosition;

    /// <summary>The steering lean, relative to the car.</summary>
    public Quaternion lean => relativeRotation;

    /// <summary>Whether a drag is turning the view.</summary>
    public bool dragging => drag.dragging;

    /// <summary>Starts (finger down on the drag area) or ends (finger up) looking around.</summary>
    public void DragCamera(bool begin) => drag.Set(begin);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (camera.AliveOrNull() is { } c)
        {
            c.fieldOfView = EnabledFieldOfView;
        }
        base.OnEnable();
    }

    /// <inheritdoc/>
    protected override void Start() => StartSetup();

    private void StartSetup()
    {
        targetPosition = null;
        if (m_vehicle == null)
        {
            return;
        }
        targetPosition = m_vehicle.transform.Find(MarkerName);
        if (targetPosition == null)
        {
            Log.Error(m_vehicle.name + " does not have a object called \"" + MarkerName + "\"");
        }
    }

    /// <summary>One camera update, stepped by <paramref name="deltaTime"/> seconds; nothing without a car or its marker.</summary>
    public override void UpdateCamera(float deltaTime)
    {
        if (m_vehicle == null || targetPosition == null || !(deltaTime > 0f))
        {
            return;
        }
        var dt = deltaTime;
        var car = m_vehicle.transform;
        LookAround(dt);

        var body = m_vehicle.rigidbody;
        var v = body != null ? car.InverseTransformDirection(body.velocity) : Vector3.Zero;
        var a = (v - oldSpeed) / dt / maxAcceleration;
        oldSpeed = v;
        if (a.LengthSquared() > 1f)
        {
            a = Vector3.Normalize(a);
        }
        // The camera moves against the acceleration, as a head does.
        relativePosition += (-a * maxMovimentDistance - relativePosition) * MathX.Clamp01(dt / positionLerp);

        var leanTo = Rotations.Euler(0f, maxRotationAngle * m_vehicle.steerRatio, 0f);
        relativeRotation = Rotations.Lerp(relativeRotation, leanTo, dt / rotationLerp);

        // The seat as it is drawn this frame, so the cabin does not shake about the camera.
        Physics.GetDrawnPose(car, out _, out var carRotation);
        Physics.GetDrawnPose(targetPosition, out var seat, out _);
        transform.SetPositionAndRotation(
            seat + Vector3.Transform(relativePosition, carRotation),
            carRotation * relativeRotation * relativeDragRotation);
    }

    private void LookAround(float dt)
    {
        if (drag.dragging)
        {
            var rate = drag.Rates(0.07f);
            relativeDragRotation *= Rotations.Euler(rate.Y * dt, -rate.X * dt, 0f);
            var q = Rotations.RotateTowards(Quaternion.Identity, relativeDragRotation, MaxLookAround);
            // No roll: the z part is dropped as it is, without renormalising.
            relativeDragRotation = new Quaternion(q.X, q.Y, 0f, q.W);
        }
        else
        {
            relativeDragRotation = Rotations.Lerp(relativeDragRotation, Quaternion.Identity, dt / LookBackTime);
        }
    }
}
