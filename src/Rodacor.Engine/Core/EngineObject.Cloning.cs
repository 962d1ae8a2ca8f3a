using System.Numerics;

namespace Rodacor.Engine.Core;

public abstract partial class EngineObject
{
    /// <summary>Clones the tree of <paramref name="original"/> at the given world pose, under <paramref name="parent"/> (or at a scene root).</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, position, rotation);
    }

    /// <summary>Clones the tree of <paramref name="original"/>, keeping its local pose under <paramref name="parent"/> (or its world pose at a root).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, null, null);
    }

    /// <summary>Clones the object tree of <paramref name="original"/> and returns the copy of that component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original.sceneObject, parent, position, rotation);
        return FindCopy(original, copy);
    }

    /// <summary>Clones the object tree of <paramref name="original"/> and returns the copy of that component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original.sceneObject, parent, null, null);
        return FindCopy(original, copy);
    }

    private static T FindCopy<T>(T original, SceneObject copy) where T : Component
    {
        var index = 0;
        foreach (var c in original.sceneObject.components)
        {
            if (ReferenceEquals(c, original))
            {
                break;
            }
            if (!c.isDestroyed)
            {
                index++;
            }
        }
        return (T)copy.components[index];
    }
}
