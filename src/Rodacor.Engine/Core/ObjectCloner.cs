using System.Numerics;

namespace Rodacor.Engine.Core;

/// <summary>
/// Clones object trees: the copy of the root is named after the original with "(Clone)" added,
/// references inside the tree point to the copies, references to assets stay shared. Creation
/// and enable callbacks of the copies run once the whole tree is in place.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var world = original.world;
        var map = new CloneMap();
        var scene = parent?.sceneObject.scene ?? world.scenes.activeScene;
        var copy = CopyTree(original, world, scene, parent, map);
        copy.name = original.name + "(Clone)";

        if (position.HasValue || rotation.HasValue)
        {
            copy.transform.SetPositionAndRotation(position ?? original.transform.position, rotation ?? original.transform.rotation);
        }
        else if (parent is not null)
        {
            // Without a pose the copy keeps the original's local pose under its new parent.
            copy.transform.localPosition = original.transform.localPosition;
            copy.transform.localRotation = original.transform.localRotation;
        }
        else
        {
            copy.transform.SetPositionAndRotation(original.transform.position, original.transform.rotation);
        }

        CopySettings(original, copy, map);
        copy.RecomputeActiveRaw();
        world.CreateAttached(copy);
        return copy;
    }

    /// <summary>
    /// Copies <paramref name="original"/> as a new root of <paramref name="scene"/> without running
    /// any callback and without renaming it, for content that places a template in a document:
    /// the document's reader runs the callbacks once the whole document is in place. The copy's
    /// own active flag is off until the reader sets it.
    /// </summary>
    internal static SceneObject CopyForContent(SceneObject original, Scene scene)
    {
        var map = new CloneMap();
        var copy = CopyTree(original, original.world, scene, null, map);
        copy.SetActiveRaw(false);
        try
        {
            CopySettings(original, copy, map);
        }
        catch
        {
            EngineObject.DestroyImmediate(copy);
            throw;
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, World world, Scene scene, Transform? parent, CloneMap map)
    {
        var copy = new SceneObject(world, original.name, scene);
        copy.tag = original.tag;
        copy.layer = original.layer;
        // Built inactive so that no callback runs before the whole tree and its settings are in place.
        copy.SetActiveRaw(false);
        if (parent is not null)
        {
            copy.transform.SetParent(parent, false);
        }
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        map.Add(original, copy);
        map.Add(original.transform, copy.transform);

        foreach (var component in original.components)
        {
            if (component is Transform || component.isDestroyed)
            {
                continue;
            }
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            copy.AttachComponent(clone, runCallbacks: false);
            map.Add(component, clone);
        }
        for (var i = 0; i < original.transform.childCount; i++)
        {
            var child = original.transform.GetChild(i).sceneObject;
            if (child.isDestroyed)
            {
                continue;
            }
            CopyTree(child, world, scene, copy.transform, map);
        }
        copy.SetActiveRaw(original.activeSelf);
        return copy;
    }

    private static void CopySettings(SceneObject original, SceneObject copy, CloneMap map)
    {
        var originals = original.componentList;
        var copies = copy.componentList;
        var j = 1;
        for (var i = 1; i < originals.Count; i++)
        {
            if (originals[i].isDestroyed)
            {
                continue;
            }
            copies[j++].CopySettingsFrom(originals[i], map);
        }
        var c = 0;
        for (var i = 0; i < original.transform.childCount; i++)
        {
            var child = original.transform.GetChild(i).sceneObject;
            if (child.isDestroyed)
            {
                continue;
            }
            CopySettings(child, copy.transform.GetChild(c++).sceneObject, map);
        }
    }
}
