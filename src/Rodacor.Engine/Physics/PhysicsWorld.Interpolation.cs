using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Interpolating bodies whose drawn pose stands in their transform right now, parents first.
    private readonly List<Rigidbody> m_drawn = new();
    private readonly List<int> m_drawnDepth = new();

    /// <inheritdoc/>
    protected internal override void BeginFrame() => RestoreTruePoses();

    /// <summary>
    /// The cameras are about to draw: every interpolating body's transform takes its drawn pose, so
    /// that it, everything under it and any camera riding on it are drawn there.
    /// </summary>
    protected internal override void Render() => WriteDrawnPoses();

    /// <summary>The scene is drawn: the true poses are back before any script or module reads them again.</summary>
    protected internal override void DrawInterface() => RestoreTruePoses();

    private void WriteDrawnPoses()
    {
        RestoreTruePoses();
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.interpolation != RigidbodyInterpolation.Interpolate || !rb.hasStepPoses)
            {
                continue;
            }
            // Every drawn pose is worked out from the true poses before any is written: a body
            // written first would otherwise carry its children off their own step poses.
            rb.GetDrawnPose(out rb.drawnPosition, out rb.drawnRotation);
            var depth = 0;
            for (var p = rb.transform.parent; p is not null; p = p.parent)
            {
                depth++;
            }
            var at = m_drawn.Count;
            while (at > 0 && m_drawnDepth[at - 1] > depth)
            {
                at--;
            }
            m_drawn.Insert(at, rb);
            m_drawnDepth.Insert(at, depth);
        }
        for (var i = 0; i < m_drawn.Count; i++)
        {
            var rb = m_drawn[i];
            var t = rb.transform;
            rb.savedLocalPosition = t.localPosition;
            rb.savedLocalRotation = t.localRotation;
            t.SetPositionAndRotation(rb.drawnPosition, rb.drawnRotation);
        }
    }

    private void RestoreTruePoses()
    {
        // Bit for bit as they were, so that the next step sees no write and teleports nothing.
        for (var i = m_drawn.Count - 1; i >= 0; i--)
        {
            var rb = m_drawn[i];
            // One destroyed by a render callback has no pose left to put back.
            if (rb == null)
            {
                continue;
            }
            rb.transform.RestoreLocalPose(rb.savedLocalPosition, rb.savedLocalRotation);
        }
        m_drawn.Clear();
        m_drawnDepth.Clear();
    }

    private void BeginStepPoses()
    {
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                rb.BeginStepPose();
            }
        }
    }

    private void EndStepPoses()
    {
        for (var i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                rb.EndStepPose();
            }
        }
    }

    /// <summary>
    /// The world pose <paramref name="transform"/> is drawn at this frame: moved with the nearest
    /// interpolating body at or above it (see <see cref="Rigidbody.GetDrawnPose"/>), else its true pose.
    /// </summary>
    internal static void GetDrawnPose(Transform transform, out Vector3 worldPosition, out Quaternion worldRotation)
    {
        worldPosition = transform.position;
        worldRotation = transform.rotation;
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.sceneObject.GetComponent<Rigidbody>();
            if (rb == null || rb.interpolation != RigidbodyInterpolation.Interpolate || rb.physics is null)
            {
                continue;
            }
            rb.GetDrawnPose(out var bodyPosition, out var bodyRotation);
            if (ReferenceEquals(t, transform))
            {
                worldPosition = bodyPosition;
                worldRotation = bodyRotation;
                return;
            }
            // Rigidly carried along: the same pose relative to the body, on the body's drawn pose.
            var inverse = Quaternion.Inverse(t.rotation);
            var relative = Vector3.Transform(worldPosition - t.position, inverse);
            worldPosition = bodyPosition + Vector3.Transform(relative, bodyRotation);
            worldRotation = bodyRotation * inverse * worldRotation;
            return;
        }
    }
}
