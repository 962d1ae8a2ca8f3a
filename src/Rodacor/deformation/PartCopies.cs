using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Deformation;

/// <summary>Copies of car parts that come loose: plain objects carrying only what shows and collides.</summary>
public static class PartCopies
{
    private static readonly string[] s_sharedMaterialSettings = ["material", "materials", "sharedMaterial"];
    private static readonly string[] s_nothing = [];

    /// <summary>The same copy as <see cref="CloneObject(Transform, int)"/>, on the source's own layer.</summary>
    public static SceneObject CloneObject(Transform source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return CloneObject(source, source.sceneObject.layer);
    }

    /// <summary>
    /// A new object with the source's name and tag on <paramref name="layer"/>, at its world pose with its
    /// world scale: a mesh holder with a copy of the current mesh (dents carry over), the renderer
    /// sharing its materials, and the mesh collider sharing its mesh. No other component is copied.
    /// </summary>
    public static SceneObject CloneObject(Transform source, int layer)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Clone(source, layer, null, false, false);
    }

    /// <summary>
    /// The free-flying copy of a part that came off: <see cref="CloneObject(Transform, int)"/>'s copy
    /// with a rigid body, and the copies of its children below it, on <paramref name="layer"/> (each
    /// object's own layer when null). The body comes before any collider, so that every collider
    /// joins the body at once instead of first standing in the world as a static mesh.
    /// </summary>
    public static SceneObject CloneFlying(Transform source, int? layer = null) => CloneFlying(source, layer, false);

    /// <summary>
    /// <see cref="CloneFlying(Transform, int?)"/>; with <paramref name="takeMeshes"/>, for a source
    /// that is put away at once (a part that came off), the copies take over the private meshes of
    /// the source's mesh deformers instead of copying them (<see cref="MeshDeform.GiveMesh"/>), so
    /// that coming off copies no vertices in the frame of the crash.
    /// </summary>
    public static SceneObject CloneFlying(Transform source, int? layer, bool takeMeshes)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = Clone(source, layer ?? source.sceneObject.layer, null, true, takeMeshes);
        for (var i = 0; i < source.childCount; i++)
        {
            var child = source.GetChild(i);
            // Each child keeps its own active flag: a door's copy shows its intact or its broken
            // glass, never both.
            Clone(child, layer ?? child.sceneObject.layer, copy.transform, false, takeMeshes).SetActive(child.sceneObject.activeSelf);
        }
        return copy;
    }

    private static SceneObject Clone(Transform source, int layer, Transform? parent, bool body, bool takeMesh)
    {
        var original = source.sceneObject;
        var copy = new SceneObject(original.name) { tag = original.tag, layer = layer };
        copy.transform.SetPositionAndRotation(source.position, source.rotation);
        copy.transform.localScale = source.lossyScale;
        if (parent != null)
        {
            copy.transform.SetParent(parent, true);
        }
        if (body)
        {
            copy.AddComponent<Rigidbody>();
        }

        if (original.GetComponent<MeshHolder>().AliveOrNull() is { } holder)
        {
            var copyHolder = copy.AddComponent<MeshHolder>();
            var given = takeMesh ? original.GetComponent<MeshDeform>().AliveOrNull()?.GiveMesh() : null;
            if (given != null)
            {
                copyHolder.SetOwnMesh(given);
            }
            else
            {
                copyHolder.sharedMesh = holder.sharedMesh.AliveOrNull()?.Copy();
            }
        }
        if (original.GetComponent<MeshRenderer>().AliveOrNull() is { } renderer)
        {
            ComponentUtils.CloneComponent(renderer, copy, s_sharedMaterialSettings);
        }
        if (original.GetComponent<MeshCollider>().AliveOrNull() is { } collider)
        {
            ComponentUtils.CloneComponent(collider, copy, s_nothing);
        }
        return copy;
    }
}
