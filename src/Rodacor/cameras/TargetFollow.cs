using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Cameras;

/// <summary>
/// The follow camera: keeps its distance from a point on the car, swings behind the direction the
/// car moves in, turns with a finger or mouse drag, stays in front of walls, and widens its view
/// when the car speeds up (narrows it when it slows down).
/// </summary>
public sealed class TargetFollow : SteppedCamera
{
    private const float NormalFieldOfView = 60f;
    private const float EnabledFieldOfView = 80f;

    // The smallest sphere the wall clip sweeps, m, for a camera whose near plane is tiny.
    private const float MinClipRadius = 0.05f;

    // Updates in which a target whose colliders are not simulated yet is measured again.
    private const int MaxMeasureTries = 30;

    private Transform? m_target;

    /// <summary>The point looked at, in the target's frame (rotated with it, not scaled).</summary>
    public Vector3 targetCenter;

    /// <summary>Layers that block the camera (walls).</summary>
    public LayerMask limitsLayerMask;

    /// <summary>Time constant, seconds, of the swing behind the motion.</summary>
    public float movimentLerp = 0.3f;

    /// <summary>Distance from the looked-at point to the camera, metres.</summary>
    public float distance = 10f;

    /// <summary>Pitch of the view below the heading, degrees.</summary>
    public float angle = 45f;

    /// <summary>Target speed, m/s, below which the camera does not swing.</summary>
    public float minTargetSpeed = 0.2f;

    /// <summary>Target speed, m/s, at which the swing reaches its full rate.</summary>
    public float maxTargetSpeed = 10f;

    /// <summary>First heading in the target's frame: x along its right, y along its forward.</summary>
    public Vector2 startDirection = new(0f, -1f);

    /// <summary>Acceleration, m/s², below which the field of view does not change.</summary>
    public float minAcceleration = 5f;

    /// <summary>Acceleration, m/s², at which the field-of-view change is full.</summary>
    public float maxAcceleration = 10f;

    /// <summary>Degrees of field of view added (speeding up) or taken away (slowing down) at full effect.</summary>
    public float viewAngleChange = 20f;

    /// <summary>Time constant, seconds, of the field-of-view change.</summary>
    public float accelerationEffectLerp = 0.5f;

    /// <summary>How far the camera is pulled from a wall towards the target, metres.</summary>
    public float wallClipOffset = 0.3f;

    private Vector3 currentDirection;
    private Vector3 realCurrentDirection;
    private Vector3 oldTargetPos;
    private float oldSpeed;
    private CameraDrag drag;
    private Rigidbody? m_targetBody;
    private bool m_bodyLookedUp;
    private Bounds m_targetBox;
    private bool m_hasTargetBox;
    private int m_measureTries;
    private Transform? m_measured;

    /// <summary>The followed object; setting it runs the start set-up at once.</summary>
    [Setting]
    public Transform? target
    {
        get => m_target;
        set
        {
            m_target = value;
            MeasureTarget();
            StartSetup();
        }
    }

    /// <summary>The viewing direction, from the camera towards the looked-at point.</summary>
    public Vector3 viewDirection => currentDirection;

    /// <summary>The heading that follows the motion (a unit vector across the target's up axis).</summary>
    public Vector3 heading => realCurrentDirection;

    /// <summary>Whether a drag is turning the camera.</summary>
    public bool dragging => drag.dragging;

    /// <summary>Starts (finger down on the drag area) or ends (finger up) turning the camera by hand.</summary>
    public void DragCamera(bool begin) => drag.Set(begin);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        StartSetup();
        if (camera.AliveOrNull() is { } c)
        {
            c.fieldOfView = EnabledFieldOfView;
        }
        base.OnEnable();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        MeasureTarget();
        StartSetup();
    }

    private void StartSetup()
    {
        if (m_target == null)
        {
            return;
        }
        var v = Vector3.Transform(new Vector3(startDirection.X, 0f, startDirection.Y), m_target.rotation);
        var look = Rotations.LookRotation(v);
        currentDirection = Vector3.Transform(Vectors.Forward, look * Rotations.Euler(angle, 0f, 0f));
        realCurrentDirection = Vector3.Transform(Vectors.Forward, look);
        if (camera.AliveOrNull() is { } c)
        {
            c.fieldOfView = NormalFieldOfView;
        }
    }

    /// <summary>One camera update, stepped by <paramref name="deltaTime"/> seconds; nothing without a target.</summary>
    public override void UpdateCamera(float deltaTime)
    {
        if (m_target == null || !(deltaTime > 0f))
        {
            return;
        }
        var dt = deltaTime;
        // Where the target is drawn, not where the last physics step left it: the camera then
        // moves as evenly as the car on screen.
        Physics.GetDrawnPose(m_target, out var targetPosition, out var targetRotation);
        var delta = targetPosition - oldTargetPos;
        oldTargetPos = targetPosition;
        var speed = delta.Length() / dt;
        var prevSpeed = oldSpeed;
        oldSpeed = speed;
        var lookedAt = targetPosition + Vector3.Transform(targetCenter, targetRotation);

        if (drag.dragging)
        {
            Turn(drag.Rates(0.05f), dt);
        }
        else if (speed >= minTargetSpeed)
        {
            Follow(delta, speed, Vector3.Transform(Vectors.Up, targetRotation), dt);
        }
        Place(lookedAt);
        Zoom(speed, prevSpeed, dt);
    }

    private void Turn(Vector2 rate, float dt)
    {
        var q0 = Rotations.LookRotation(currentDirection);
        var trial = Vector3.Transform(Vectors.Forward, q0 * Rotations.Euler(-rate.Y * dt, rate.X * dt, 0f));
        // The vertical part of the drag counts only while the camera stays between 15 degrees
        // below and 30 degrees above the looked-at point.
        var e = Rotations.ToEuler(Rotations.LookRotation(-trial)).X;
        var k = e < 15f || e > 330f ? 1f : 0f;
        currentDirection = realCurrentDirection = Vector3.Transform(Vectors.Forward, q0 * Rotations.Euler(-rate.Y * dt * k, rate.X * dt, 0f));
    }

    private void Follow(Vector3 delta, float speed, Vector3 up, float dt)
    {
        var s = MathX.Clamp01((speed - minTargetSpeed) / (maxTargetSpeed - minTargetSpeed));
        var m = Vectors.Normalize(Vectors.ProjectOnPlane(delta, up));
        var a = Vectors.Angle(m, realCurrentDirection);
        if (a > 90f)
        {
            // Never aim more than 90 degrees from the current heading: reversing swings the
            // camera towards the car's side first instead of flipping it over.
            var c = Vector3.Cross(m, up);
            var turn = Vector3.Dot(c, realCurrentDirection) >= 0f ? -(a - 90f) : a - 90f;
            m = Vector3.Transform(m, Rotations.AngleAxis(turn, up));
        }
        var t = MathX.Clamp01(s * (dt / movimentLerp) * 2f);
        realCurrentDirection = Vectors.Normalize(Vectors.ProjectOnPlane(realCurrentDirection + (m - realCurrentDirection) * t, up));
        var wanted = Vector3.Transform(Vectors.Forward, Rotations.LookRotation(realCurrentDirection, up) * Rotations.Euler(angle, 0f, 0f));
        currentDirection += (wanted - currentDirection) * t;
    }

    private void Place(Vector3 lookedAt)
    {
        // A sphere the size of the near plane, swept from the looked-at point, stops where the camera
        // would first see into a wall; the car's own body is passed through (the point is inside it).
        var d = Vectors.Normalize(currentDirection);
        var back = -d;
        Vector3 position;
        if (distance > 0f && d != Vector3.Zero && Physics.SphereCast(lookedAt, NearPlaneRadius(), back, out var hit, distance, limitsLayerMask, TargetBody()))
        {
            position = lookedAt + (back * hit.distance) + (currentDirection * wallClipOffset);
        }
        else
        {
            position = lookedAt + (back * distance);
        }
        position = OutsideTarget(position);
        transform.SetPositionAndRotation(position, Rotations.LookRotation(lookedAt - position));
    }

    /// <summary>How far a corner of the near plane lies from the camera: a sphere of that radius round it keeps the whole plane out of a wall.</summary>
    private float NearPlaneRadius()
    {
        if (camera.AliveOrNull() is not { } c)
        {
            return MinClipRadius;
        }
        var halfHeight = c.nearClipPlane * MathF.Tan(c.fieldOfView * 0.5f * MathX.Deg2Rad);
        var halfWidth = halfHeight * c.aspect;
        return MathF.Max(MinClipRadius, MathF.Sqrt((halfHeight * halfHeight) + (halfWidth * halfWidth) + (c.nearClipPlane * c.nearClipPlane)));
    }

    private Rigidbody? TargetBody()
    {
        // Looked up once per target, and again when the body found was destroyed.
        var lookUp = m_targetBody == null ? !m_bodyLookedUp : m_targetBody == null;
        if (lookUp && m_target != null)
        {
            m_bodyLookedUp = true;
            m_targetBody = m_target.GetComponentInParent<Rigidbody>().AliveOrNull() ?? m_target.GetComponentInChildren<Rigidbody>();
        }
        return m_targetBody;
    }

    /// <summary>
    /// A wall close behind the car pulls the camera into the car itself: then it rises over the car's
    /// roof (its box in the car's own frame, measured when the target was set), still looking at the point.
    /// </summary>
    private Vector3 OutsideTarget(Vector3 position)
    {
        if (m_target == null)
        {
            return position;
        }
        if (!m_hasTargetBox && m_measureTries < MaxMeasureTries)
        {
            m_measureTries++;
            MeasureTarget();
        }
        if (!m_hasTargetBox)
        {
            return position;
        }
        var margin = NearPlaneRadius();
        var local = m_target.InverseTransformPoint(position);
        var min = m_targetBox.min - new Vector3(margin);
        var max = m_targetBox.max + new Vector3(margin);
        if (local.X > min.X && local.X < max.X && local.Y > min.Y && local.Y < max.Y && local.Z > min.Z && local.Z < max.Z)
        {
            local.Y = max.Y;
            return m_target.TransformPoint(local);
        }
        return position;
    }

    /// <summary>The box round the target's solid colliders in its own frame (it stands as it was made when this runs).</summary>
    private void MeasureTarget()
    {
        m_hasTargetBox = false;
        if (m_target != m_measured)
        {
            m_measured = m_target;
            m_measureTries = 0;
        }
        m_targetBody = null;
        if (m_target == null)
        {
            return;
        }
        var box = default(Bounds);
        foreach (var collider in m_target.GetComponentsInChildren<Collider>())
        {
            if (collider.isTrigger || !collider.enabled)
            {
                continue;
            }
            var world = collider.bounds;
            if (world.size == Vector3.Zero)
            {
                // Not simulated yet: measured again on a later update.
                continue;
            }
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? world.min.X : world.max.X, (k & 2) == 0 ? world.min.Y : world.max.Y, (k & 4) == 0 ? world.min.Z : world.max.Z);
                var p = m_target.InverseTransformPoint(corner);
                if (m_hasTargetBox)
                {
                    box.Encapsulate(p);
                }
                else
                {
                    box = new Bounds(p, Vector3.Zero);
                    m_hasTargetBox = true;
                }
            }
        }
        m_targetBox = box;
    }

    private void Zoom(float speed, float prevSpeed, float dt)
    {
        if (camera.AliveOrNull() is not { } c)
        {
            return;
        }
        var acc = (speed - prevSpeed) / dt;
        var f = MathF.Abs(acc) > minAcceleration
            ? MathX.Clamp((acc - minAcceleration) / (maxAcceleration - minAcceleration), -1f, 1f)
            : 0f;
        c.fieldOfView = MathX.Lerp(c.fieldOfView, NormalFieldOfView + f * viewAngleChange, dt / accelerationEffectLerp);
    }
}
