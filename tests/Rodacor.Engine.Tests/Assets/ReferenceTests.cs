/*
 * Checks how paths and references in content turn into live objects. Tests write JSON into a
 * content folder, load it through the database or as a scene, and compare instances with
 * Assert.Same, since identity is what matters here. Asset paths must lead to one shared object,
 * while references inside a scene or template must lead to objects of that same tree. CarTemplate
 * serves the tests of the template store and of cloning, and CountingImporter shows how often a
 * file is imported.
 */
using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class ReferenceTests
{
    private const string SettingsAsset = "{'document': 'asset', 'kind': 'GameSettings', 'settings': {'topSpeed': 3}}";

    /// <summary>
    /// Paths in a template start below its root, so 'body/wheels' is a grandchild of car. The Probe
    /// on the root refers to a descendant, to itself and to a component of its child, which gives
    /// cloning three kinds of reference to remap.
    /// </summary>
    private const string CarTemplate = """
        {'document': 'template', 'root': {'name': 'car', 'components': [
            {'kind': 'Kinds.Probe', 'settings': {'target': {'ref': 'body/wheels'}, 'other': {'ref': ''}, 'holder': {'ref': 'body', 'kind': 'MeshHolder'}}}],
         'children': [{'name': 'body', 'components': [{'kind': 'MeshHolder'}], 'children': [{'name': 'wheels'}]}]}}
        """;

    /// <summary>
    /// The asset is reached through the database, the static Assets class and two scene objects,
    /// with and without the extension, and must be one instance throughout. A missing path makes
    /// Exists return false and does not throw.
    /// </summary>
    [Fact]
    public void One_asset_path_is_one_object_for_every_load_and_reference()
    {
        using var content = new ContentFolder();
        content.Write("Game Settings/Main.json", SettingsAsset);
        content.Write("s.json", ContentFolder.Scene("""
            {'name': 'a', 'components': [{'kind': 'Kinds.Probe', 'settings': {'settingsAsset': 'Game Settings/Main', 'anyAsset': 'Game Settings/Main.json'}}]},
            {'name': 'b', 'components': [{'kind': 'Kinds.Probe', 'settings': {'settingsAsset': 'Game Settings/Main'}}]}
            """));
        var first = content.database.LoadOrThrow<GameSettings>("Game Settings/Main");
        var second = Rodacor.Engine.Assets.Assets.Load<GameSettings>("Game Settings/Main");
        var scene = content.LoadScene("s");

        Assert.Same(first, second);
        Assert.Same(first, scene.roots[0].GetComponent<Probe>()!.settingsAsset);
        Assert.Same(first, scene.roots[0].GetComponent<Probe>()!.anyAsset);
        Assert.Same(first, scene.roots[1].GetComponent<Probe>()!.settingsAsset);
        Assert.True(Rodacor.Engine.Assets.Assets.Exists("Game Settings/Main"));
        Assert.False(Rodacor.Engine.Assets.Assets.Exists("Game Settings/Missing"));
    }

    /// <summary>
    /// Object a refers to b, which comes later in the file, so references can be resolved only once
    /// the objects exist. Paths here start with the name of a scene root. The field's type picks
    /// what is bound: 'b/child' gives the object for target but its Probe for other. A field of
    /// type Component needs 'kind' to say which component is meant.
    /// </summary>
    [Fact]
    public void References_inside_a_scene_resolve_to_objects_transforms_and_components_also_forwards()
    {
        using var content = new ContentFolder();
        content.Write("s.json", ContentFolder.Scene("""
            {'name': 'a', 'components': [{'kind': 'Kinds.Probe', 'settings': {
                'target': {'ref': 'b/child'}, 'targetTransform': {'ref': 'b'}, 'other': {'ref': 'b/child'},
                'anyComponent': {'ref': 'b', 'kind': 'MeshHolder'}}}]},
            {'name': 'b', 'components': [{'kind': 'MeshHolder'}], 'children': [{'name': 'child', 'components': [{'kind': 'Kinds.Probe'}]}]}
            """));
        var scene = content.LoadScene("s");
        var probe = scene.roots[0].GetComponent<Probe>()!;
        var b = scene.roots[1];
        var child = b.transform.GetChild(0).sceneObject;

        Assert.Same(child, probe.target);
        Assert.Same(b.transform, probe.targetTransform);
        Assert.Same(child.GetComponent<Probe>(), probe.other);
        Assert.Same(b.GetComponent<MeshHolder>(), probe.anyComponent);
    }

    /// <summary>
    /// A template lives in a scene of its own that is not among the loaded ones, so frames and
    /// searches pass it by.
    /// </summary>
    [Fact]
    public void A_template_loads_into_the_template_store_never_active_and_without_callbacks()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Car.json", CarTemplate);
        var root = content.database.LoadOrThrow<SceneObject>("Prefabs/Car");
        var probe = root.GetComponent<Probe>()!;

        Assert.Same(content.database.templateStore, root.scene);
        Assert.True(root.scene.isTemplateStore);
        Assert.DoesNotContain(root.scene, content.world.scenes.loaded);
        Assert.False(root.activeInHierarchy);
        // Three frames give the callbacks ample chance to run; a clone has had all three counted
        // after one.
        content.host.Run(3);
        Assert.Equal((0, 0, 0), (probe.createCount, probe.enabledCount, probe.startCount));
        Assert.Null(content.world.FindFirst<Probe>(includeInactive: true));
        // Asking for a component type loads the same template and returns that component of its
        // root.
        Assert.Same(probe, content.database.LoadOrThrow<Probe>("Prefabs/Car"));
        Assert.Same(root.transform, content.database.LoadOrThrow<Transform>("Prefabs/Car"));
        Assert.Same(root.transform.Find("body")!.sceneObject.GetComponent<MeshHolder>(), probe.holder);
    }

    /// <summary>
    /// The same path gives a Probe to prefab and the root object to prefabRoot, according to the
    /// type of each field.
    /// </summary>
    [Fact]
    public void Settings_referring_to_a_template_get_its_root_and_clones_get_their_references_remapped()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Car.json", CarTemplate);
        content.Write("Game Settings/Main.json", "{'document': 'asset', 'kind': 'GameSettings', 'settings': {'prefab': 'Prefabs/Car', 'prefabRoot': 'Prefabs/Car'}}");
        var settings = content.database.LoadOrThrow<GameSettings>("Game Settings/Main");
        var template = content.database.LoadOrThrow<SceneObject>("Prefabs/Car");
        Assert.Same(template, settings.prefabRoot);
        Assert.Same(template.GetComponent<Probe>(), settings.prefab);

        // Instantiating a component clones the whole object it belongs to and returns the matching
        // component of the copy, now in the active scene.
        var clone = EngineObject.Instantiate(settings.prefab!, new Vector3(5, 0, 0), Quaternion.Identity);
        content.host.Run(1);

        Assert.Equal("car(Clone)", clone.name);
        Assert.Same(content.world.scenes.activeScene, clone.sceneObject.scene);
        Assert.True(clone.sceneObject.activeInHierarchy);
        Assert.Equal((1, 1, 1), (clone.createCount, clone.enabledCount, clone.startCount));
        // References within the tree must point into the clone. If they were copied as they are,
        // target would still be the template's wheels.
        Assert.Same(clone.transform.Find("body")!.Find("wheels")!.sceneObject, clone.target);
        Assert.Same(clone, clone.other);
        Assert.Same(clone.transform.Find("body")!.sceneObject.GetComponent<MeshHolder>(), clone.holder);
        // The template itself is untouched by cloning.
        Assert.Same(template.transform.Find("body")!.Find("wheels")!.sceneObject, template.GetComponent<Probe>()!.target);
    }

    /// <summary>
    /// The importer has to be registered before the first load. The file holds the bare word box,
    /// which is not a JSON mesh, so a result shows that this importer was chosen. One call for a
    /// load and a scene reference shows that the object is shared.
    /// </summary>
    [Fact]
    public void Importers_are_chosen_by_extension_and_their_objects_are_shared()
    {
        using var content = new ContentFolder();
        content.Write("Meshes/box.mesh", "box");
        var importer = new CountingImporter();
        content.database.RegisterImporter("mesh", importer);
        content.Write("s.json", ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'MeshHolder', 'settings': {'sharedMesh': 'Meshes/box'}}]}"));

        var mesh = content.database.LoadOrThrow<Mesh>("Meshes/box");
        var holder = content.LoadScene("s").roots[0].GetComponent<MeshHolder>()!;

        Assert.Same(mesh, holder.sharedMesh);
        Assert.Equal(1, importer.calls);
        Assert.Equal("Meshes/box", mesh.assetPath);
    }

    /// <summary>
    /// Names the mesh after the file's text and leaves assetPath alone, so the path checked by the
    /// test is set by the database.
    /// </summary>
    private sealed class CountingImporter : IAssetImporter
    {
        public int calls;

        public EngineObject Import(AssetImportContext context)
        {
            calls++;
            return new Mesh { name = File.ReadAllText(context.filePath) };
        }
    }
}
