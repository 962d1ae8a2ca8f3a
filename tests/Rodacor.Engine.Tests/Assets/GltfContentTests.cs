/*
 * Checks how glTF files serve as content: the whole file as a template, and single meshes or
 * materials addressed as "file#part". The tests place files in a ContentFolder, either text and
 * bytes from TestGltf or a .glb saved by the database itself, and then load them directly or
 * through a scene that refers to them. Identity is central: every route to a part must give the
 * same instance the template uses. The remaining tests cover wrong part names, truncated files and
 * buffers that lie outside the content folder.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets.Kinds;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Engine.Tests.Assets;

public sealed class GltfContentTests
{
    /// <summary>
    /// The caller owns the returned folder and has to dispose it.
    /// </summary>
    private static ContentFolder WithCar(string name = "Cars/car.gltf")
    {
        var content = new ContentFolder();
        var path = Path.Combine(content.root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written directly, since ContentFolder.Write would replace any single quotes in the text.
        File.WriteAllText(path, TestGltf.Car());
        return content;
    }

    [Fact]
    public void A_scene_refers_to_a_gltf_template_and_its_parts_which_are_the_templates_own()
    {
        using var content = WithCar();
        // The same parts are addressed in different ways: with and without the .gltf extension,
        // with a part name, and, in the second object, with no part name.
        content.Write("s.json", ContentFolder.Scene("""
            {'name': 'o', 'components': [
              {'kind': 'Kinds.Probe', 'settings': {'target': 'Cars/car'}},
              {'kind': 'Rendering.MeshHolder', 'settings': {'sharedMesh': 'Cars/car.gltf#panel'}},
              {'kind': 'Rendering.MeshRenderer', 'settings': {'sharedMaterials': ['Cars/car#paint']}}]},
            {'name': 'only', 'components': [{'kind': 'Rendering.MeshHolder', 'settings': {'sharedMesh': 'Cars/car.gltf'}}]}
            """));
        var scene = content.LoadScene("s");
        var o = scene.roots[0];
        var template = o.GetComponent<Probe>()!.target!;
        // The template's root is named "car", and below it stands a child also named "car", so the
        // path to the body passes through both.
        var body = template.transform.Find("car")!.Find("body")!.sceneObject;
        var mesh = body.GetComponent<MeshHolder>()!.sharedMesh!;
        var paint = body.GetComponent<MeshRenderer>()!.sharedMaterial!;

        // The template lives in the store's scene and not in the loaded one; the Probe only refers
        // to it.
        Assert.True(template.scene.isTemplateStore);
        Assert.Equal("car", template.name);
        Assert.Same(mesh, o.GetComponent<MeshHolder>()!.sharedMesh);
        Assert.Same(mesh, scene.roots[1].GetComponent<MeshHolder>()!.sharedMesh); // the file's only mesh
        Assert.Same(mesh, content.database.LoadOrThrow<Mesh>("Cars/car#panel"));
        Assert.Same(paint, o.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The asset path is the full form, with extension and part name, whichever shorter address
        // was used to load it.
        Assert.Equal("Cars/car.gltf#panel", mesh.assetPath);
        Assert.Equal("Cars/car.gltf#paint", paint.assetPath);
        Assert.Same(template, content.database.LoadOrThrow<SceneObject>("Cars/car.gltf"));

        // Instantiating copies the objects but not the mesh: the clone's wheel still uses the
        // instance that the template's body has.
        var clone = EngineObject.Instantiate(template);
        Assert.Same(mesh, clone.transform.Find("car")!.Find("wheel")!.sceneObject.GetComponent<MeshHolder>()!.sharedMesh);
        Assert.True(clone.activeInHierarchy);
    }

    /// <summary>
    /// In the first row "wheel" is the name of an object in the car, not of a mesh. Parts are
    /// looked up by mesh name, and the error lists the names that exist.
    /// </summary>
    [Theory]
    [InlineData("Cars/car.gltf#wheel", "Cars/car.gltf: no mesh named wheel in Cars/car.gltf; it has: panel.")]
    [InlineData("Cars/car.gltf#", "nothing follows '#'")]
    [InlineData("Cars/other.json#panel", "Cars/other.json: it holds no meshes or materials")]
    [InlineData("Cars/none.gltf#panel", "no such asset")]
    public void A_missing_part_is_an_error_naming_the_file_and_what_it_has(string address, string expected)
    {
        using var content = WithCar();
        content.Write("Cars/other.json", ContentFolder.Template("{'name': 'x'}"));
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Mesh>(address));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_several_meshes_needs_the_name()
    {
        using var content = new ContentFolder();
        // An address without '#' works only while the file holds a single mesh; with two, the
        // error lists both and shows an example address.
        content.database.SaveMeshes("m.glb", [Triangle("a"), Triangle("b")]);
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Mesh>("m"));
        Assert.Contains("(a, b): name one after '#', as in m#a", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("car.gltf")]
    [InlineData("car.glb")]
    public void A_truncated_file_is_an_error_naming_it_and_leaves_nothing_behind(string name)
    {
        byte[] whole;
        // A .glb is binary, so a separate folder saves a real one to be cut short; the .gltf case
        // uses the text of the test car.
        if (name.EndsWith(".glb", StringComparison.Ordinal))
        {
            using var writer = new ContentFolder();
            writer.database.SaveMeshes(name, [Triangle("a")]);
            whole = File.ReadAllBytes(Path.Combine(writer.root, name));
        }
        else
        {
            whole = System.Text.Encoding.UTF8.GetBytes(TestGltf.Car());
        }
        // A new folder has a new database, so no mesh cached while saving can hide the damage.
        using var fresh = new ContentFolder();
        var freshPath = Path.Combine(fresh.root, name);
        // Keeps the first two thirds, rounded down: of 100 bytes, 66 remain.
        File.WriteAllBytes(freshPath, whole[..(whole.Length * 2 / 3)]);
        fresh.Write("s.json", ContentFolder.Scene("{'name': 'o', 'components': [{'kind': 'Rendering.MeshHolder', 'settings': {'sharedMesh': '" + name + "#a'}}]}"));

        var e = Assert.Throws<ContentException>(() => fresh.database.LoadOrThrow<SceneObject>(name));
        Assert.StartsWith(name + ": ", e.Message, StringComparison.Ordinal);
        // The scene's error must carry the name of the damaged file too, not only its own.
        var sceneError = Assert.Throws<ContentException>(() => fresh.LoadScene("s"));
        Assert.Contains(name, sceneError.Message, StringComparison.Ordinal);
        Assert.Equal(0, fresh.database.templateStore.rootCount);

        // Not remembered: the whole file loads next time.
        File.WriteAllBytes(freshPath, whole);
        Assert.NotNull(fresh.database.LoadOrThrow<SceneObject>(name));
    }

    [Fact]
    public void A_gltf_reads_buffers_beside_it_but_never_outside_the_content_folder()
    {
        using var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.root, "Cars", "Stock"));
        File.WriteAllBytes(Path.Combine(content.root, "Cars", "car.bin"), TestGltf.CarBuffer());
        File.WriteAllText(Path.Combine(content.root, "Cars", "Stock", "near.gltf"), TestGltf.Car("../car.bin"));
        // From Cars/Stock, three steps up pass Cars and the content root and end in the folder
        // above. The test writes no outside.bin, so the expected message has to come from the path
        // check and not from reading the buffer.
        File.WriteAllText(Path.Combine(content.root, "Cars", "Stock", "far.gltf"), TestGltf.Car("../../../outside.bin"));

        // One step up stays inside the content folder, so car.bin is read and the panel has its
        // three vertices.
        Assert.Equal(3, content.database.LoadOrThrow<Mesh>("Cars/Stock/near#panel").vertexCount);
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Mesh>("Cars/Stock/far#panel"));
        Assert.Contains("Cars/Stock/far.gltf", e.Message, StringComparison.Ordinal);
        Assert.Contains("outside the content folder", e.Message, StringComparison.Ordinal);
    }

    internal static Mesh Triangle(string name)
    {
        // The vertices are set before the indices that point at them.
        var mesh = new Mesh { name = name, vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.triangles = [0, 1, 2];
        return mesh;
    }
}
