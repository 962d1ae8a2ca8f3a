using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>
/// What a glTF file holds, already in our world's conventions: every mesh of the file (names
/// unique among the meshes), the materials of each mesh's sub-meshes, every material (names unique
/// among the materials) and the node tree. Reading and writing both go through it, so that a file
/// loaded and a file just saved build the same object tree around the same meshes.
/// </summary>
internal sealed class GltfModel
{
    public List<Mesh> meshes { get; } = new();

    /// <summary>Per mesh, the material of each sub-mesh (null where the file gives none).</summary>
    public List<Material?[]> meshMaterials { get; } = new();

    public List<Material> materials { get; } = new();

    /// <summary>Textures made while reading, so that a failed read can free them.</summary>
    public List<Texture> textures { get; } = new();

    public List<GltfNode> roots { get; } = new();

    /// <summary>
    /// Builds the node tree under a new root object named <paramref name="name"/> in
    /// <paramref name="scene"/> (the world's active scene when null). Nodes with a mesh get a
    /// <see cref="MeshHolder"/> and a <see cref="MeshRenderer"/> sharing this model's meshes and
    /// materials. With <paramref name="assemble"/> the tree is put together without callbacks, as
    /// templates are; otherwise components are added as game code adds them. On failure nothing
    /// of the tree is left.
    /// </summary>
    public SceneObject BuildTree(World world, Scene? scene, string name, bool assemble)
    {
        var root = new SceneObject(world, name, scene);
        try
        {
            var all = new List<SceneObject> { root };
            if (assemble)
            {
                root.SetActiveRaw(false);
            }
            foreach (var node in roots)
            {
                AddNode(node, root.transform, world, scene, assemble, all);
            }
            if (assemble)
            {
                foreach (var obj in all)
                {
                    obj.SetActiveRaw(true);
                }
                root.RecomputeActiveRaw();
            }
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>Destroys every asset of the model (after a failed read).</summary>
    public void DestroyAssets()
    {
        foreach (var mesh in meshes)
        {
            EngineObject.DestroyImmediate(mesh);
        }
        foreach (var material in materials)
        {
            EngineObject.DestroyImmediate(material);
        }
        foreach (var texture in textures)
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    private void AddNode(GltfNode node, Transform parent, World world, Scene? scene, bool assemble, List<SceneObject> all)
    {
        var go = new SceneObject(world, node.name, scene);
        all.Add(go);
        if (assemble)
        {
            go.SetActiveRaw(false);
        }
        go.transform.SetParent(parent, false);
        go.transform.localPosition = node.position;
        go.transform.localRotation = node.rotation;
        go.transform.localScale = node.scale;
        if (node.mesh >= 0)
        {
            go.AttachComponent(new MeshHolder { sharedMesh = meshes[node.mesh] }, runCallbacks: !assemble);
            go.AttachComponent(new MeshRenderer { sharedMaterials = meshMaterials[node.mesh] }, runCallbacks: !assemble);
        }
        foreach (var child in node.children)
        {
            AddNode(child, go.transform, world, scene, assemble, all);
        }
    }
}
