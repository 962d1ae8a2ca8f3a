using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

public sealed partial class Rigidbody
{
    // The body's world poses at the start and the end of the last physics step.
    internal Vector3 stepStartPosition;
    internal Quaternion stepStartRotation = Quaternion.Identity;
    internal Vector3 stepEndPosition;
    internal Quaternion stepEndRotation = Quaternion.Identity;
    internal bool hasStepPoses;

    // The true local pose, kept while the drawn pose stands in the transform for the cameras.
    internal Vector3 savedLocalPosition;
    internal Quaternion savedLocalRotation;
    internal Vector3 drawnPosition;
    internal Quaternion drawnRotation;

    /// <summary>
    /// How the body is drawn between physics steps. Scripts and physics always read the true pose;
    /// only what is drawn (and what follows the drawn pose through <see cref="GetDrawnPose"/>) is
    /// interpolated. Writing the transform snaps the drawn pose to it.
    /// </summary>
    [Setting]
    public RigidbodyInterpolation interpolation
    {
        get => m_interpolation;
        set
        {
            if (value != m_interpolation)
            {
                m_interpolation = value;
                hasStepPoses = false;
            }
        }
    }

    private RigidbodyInterpolation m_interpolation;

    /// <summary>
    /// The world pose the body is drawn at this frame: between its last two physics poses when it
    /// interpolates, else (and inside physics callbacks, or after its transform was written since the
    /// last step) its true pose. Valid from the end of the frame's physics steps on.
    /// </summary>
    public void GetDrawnPose(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        var t = transform;
        worldPosition = t.position;
        worldRotation = t.rotation;
        if (!hasStepPoses || m_interpolation != RigidbodyInterpolation.Interpolate || physics is null)
        {
            return;
        }
        var time = world.time;
        // Written since the step (a reset, a teleport, a correction): drawn where it was put.
        if (time.inPhysicsStep || worldPosition != stepEndPosition || worldRotation != stepEndRotation)
        {
            return;
        }
        var f = time.physicsStepFraction;
        worldPosition = Vector3.Lerp(stepStartPosition, stepEndPosition, f);
        worldRotation = Quaternion.Slerp(stepStartRotation, stepEndRotation, f);
    }

    /// <summary>The start of a physics step: the pose it starts from (after any write) is where its drawn motion begins.</summary>
    internal void BeginStepPose()
    {
        var t = transform;
        stepStartPosition = t.position;
        stepStartRotation = t.rotation;
    }

    /// <summary>The end of a physics step: the pose it was left at.</summary>
    internal void EndStepPose()
    {
        var t = transform;
        stepEndPosition = t.position;
        stepEndRotation = t.rotation;
        hasStepPoses = true;
    }
}
