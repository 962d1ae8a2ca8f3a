namespace Rodacor.Engine.Core;

public sealed partial class SceneObject
{
    /// <summary>Sets the own active flag without callbacks, while a tree is being assembled.</summary>
    internal void SetActiveRaw(bool value)
    {
        m_activeSelf = value;
        activeInHierarchyCache = ComputeActiveInHierarchy();
    }

    /// <summary>Recomputes "active in the scene" for this subtree without callbacks.</summary>
    internal void RecomputeActiveRaw()
    {
        activeInHierarchyCache = ComputeActiveInHierarchy();
        var children = transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].sceneObject.RecomputeActiveRaw();
        }
    }
}
