using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Cameras;

/// <summary>
/// The tuning shop's camera: orbits a target at a fixed distance, turning smoothly (a 0.2 s time
/// constant) to the orbit angles the menus ask for, and stops in front of the room's walls. The
/// wanted roll tilts the view only, never the orbit position.
/// </summary>
public sealed class CarShopCamera : SteppedCamera
{
    private const float TimeConstant = 0.2f;
    private const float WallGap = 0.01f;

    /// <summary>Layers that stop the camera (the shop's walls).</summary>
    public LayerMask limitsLayerMask;

    /// <summary>The point orbited.</summary>
    public Transform? target;

    /// <summary>Orbit angles in degrees (pitch, yaw, roll) taken whenever the camera is enabled.</summary>
    public Vector3 startRotation = new(-15f, -50f, 0f);

    /// <summary>Orbit radius, metres.</summary>
    public float distance = 5f;

    private Vector3 m_currentRotation;

    /// <summary>The orbit angles now, each in 0..360.</summary>
    public Vector3 currentRotation => m_currentRotation;

    /// <summary>The orbit angles the camera turns to; written through <see cref="SetRotation"/>.</summary>
    public Vector3 wantedRotation { get; private set; }

    /// <summary>Asks the camera to turn to <paramref name="newRotation"/> (Euler angles in degrees).</summary>
    public void SetRotation(Vector3 newRotation) => wantedRotation = newRotation;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_currentRotation = startRotation;
        base.OnEnable();
    }

    /// <inheritdoc/>
    public override void UpdateCamera(float deltaTime)
    {
        if (target == null)
        {
            // A shop scene without its target: nothing to orbit (and no error every frame).
            return;
        }
        var qc = Rotations.Euler(m_currentRotation);
        var qw = Rotations.Euler(wantedRotation);
        var angle = Rotations.Angle(qc, qw);
        var q = Rotations.RotateTowards(qc, qw, angle * (deltaTime / TimeConstant));
        m_currentRotation = Rotations.ToEuler(q);
        var dir = Vector3.Transform(Vectors.Forward, Rotations.Euler(m_currentRotation.X, m_currentRotation.Y, 0f));
        var origin = target.position;
        var position = Physics.Raycast(origin, dir, out var hit, distance, limitsLayerMask)
            ? hit.point + dir * WallGap
            : origin + dir * distance;
        var look = Rotations.ToEuler(Rotations.LookRotation(-dir));
        transform.SetPositionAndRotation(position, Rotations.Euler(look.X, look.Y, m_currentRotation.Z));
    }
}
