using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    private const string GraphicsRootName = "wheels_graphics";

    // Per wheel: placed this frame by a suspension, so left alone here.
    private bool[] m_placedBySuspension = [];

    /// <summary>
    /// Builds the visible wheels from <paramref name="template"/>: the old ones go, and a clone of the
    /// template is placed on every collider under "wheels_graphics" (turned round for right wheels).
    /// Nothing happens without a template.
    /// </summary>
    public void InstantiateGraphics(SceneObject? template)
    {
        if (template == null)
        {
            return;
        }
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            if ((all[i].graphics?.root).AliveOrNull() is { } old && old)
            {
                // Taken off at once so that the new wheels are the only ones under the root from now on;
                // the object itself goes at the end of the frame.
                old.SetParent(null);
                Destroy(old.sceneObject);
            }
        }
        var root = EnsureGraphicsRoot();
        for (var i = 0; i < all.Length; i++)
        {
            var wheel = all[i];
            wheel.graphics ??= new WheelGraphics();
            if (wheel.collider.AliveOrNull() is not { } collider || !collider)
            {
                continue;
            }
            var pose = collider.transform;
            var rotation = pose.rotation;
            if (wheel.side == WheelSettings.Sides.Right)
            {
                rotation = Rotations.AngleAxis(180f, transform.up) * rotation;
            }
            var clone = Instantiate(template, pose.position, rotation, root);
            clone.transform.localScale = System.Numerics.Vector3.One;
            wheel.graphics.root = clone.transform;
            wheel.graphics.rim = GameUtils.TransformUtils.FindWithSimilarTagsInName(clone.transform, "rim");
            wheel.graphics.tire = GameUtils.TransformUtils.FindWithSimilarTagsInName(clone.transform, "tire");
        }
        UpdateGraphics();
    }

    private Transform EnsureGraphicsRoot()
    {
        if (graphicsRoot == null)
        {
            graphicsRoot = transform.Find(GraphicsRootName);
        }
        if (graphicsRoot == null)
        {
            var created = new SceneObject(GraphicsRootName);
            var t = created.transform;
            t.SetParent(transform, false);
            t.SetPositionAndRotation(transform.position, transform.rotation);
            t.localScale = System.Numerics.Vector3.One;
            graphicsRoot = t;
        }
        return graphicsRoot!;
    }

    /// <summary>Puts every visible wheel on its collider's pose, except those a suspension placed.</summary>
    private void UpdateGraphics()
    {
        var all = m_wheels;
        if (m_placedBySuspension.Length != all.Length)
        {
            m_placedBySuspension = new bool[all.Length];
        }
        else
        {
            Array.Clear(m_placedBySuspension);
        }
        var suspensions = mcPhersonSuspensions;
        for (var s = 0; s < suspensions.Length; s++)
        {
            if (suspensions[s] is null)
            {
                continue;
            }
            var placed = suspensions[s].UpdateWheelsPosition();
            for (var k = 0; k < placed.Length; k++)
            {
                if ((uint)placed[k] < (uint)all.Length)
                {
                    m_placedBySuspension[placed[k]] = true;
                }
            }
        }
        for (var i = 0; i < all.Length; i++)
        {
            var wheel = all[i];
            if (m_placedBySuspension[i] || (wheel.graphics?.root).AliveOrNull() is not { } root || !root || wheel.collider.AliveOrNull() is not { } collider || !collider)
            {
                continue;
            }
            collider.GetWorldPose(out var position, out var rotation);
            wheel.UpdateGraphics(position, rotation, camber);
        }
    }
}
