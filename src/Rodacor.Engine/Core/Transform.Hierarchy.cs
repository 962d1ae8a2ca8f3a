using System.Numerics;

namespace Rodacor.Engine.Core;

public sealed partial class Transform
{
    /// <summary>
    /// Makes <paramref name="newParent"/> the parent (null detaches to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent))
        {
            return;
        }
        for (var t = newParent; t is not null; t = t.m_parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"{name}: an object cannot become a child of itself or its descendants.");
            }
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        var owner = sceneObject;
        var oldScene = owner.scene;
        if (m_parent is null)
        {
            oldScene.RemoveRoot(owner);
        }
        else
        {
            m_parent.m_children.Remove(this);
        }

        m_parent = newParent;
        if (newParent is null)
        {
            owner.ownScene = oldScene;
            oldScene.AddRoot(owner);
        }
        else
        {
            owner.ownScene = null;
            newParent.m_children.Add(this);
        }

        if (worldPositionStays)
        {
            m_localPosition = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            m_localRotation = newParent is null ? worldRotation : Mathematics.Rotations.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        owner.world.RefreshActive(owner);
        owner.world.OnParentChanged(this);
    }

    /// <summary>Detaches this transform to the root of its scene, keeping its world pose.</summary>
    public void Detach() => SetParent(null, true);

    /// <summary>The direct child with exactly this name, or null.</summary>
    public Transform? Find(string childName)
    {
        for (var i = 0; i < m_children.Count; i++)
        {
            if (string.Equals(m_children[i].name, childName, StringComparison.Ordinal))
            {
                return m_children[i];
            }
        }
        return null;
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.m_parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>This transform's index among its parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex() => m_parent is null ? sceneObject.scene.IndexOfRoot(sceneObject) : m_parent.m_children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            return;
        }
        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    private static float SafeDivide(float value, float by) => by == 0f ? value : value / by;
}
