/*
 * Checks that meshes and materials saved as .glb or .gltf come back unchanged and can be referred
 * to by address, written as file#name. Awkward builds meshes with values that are hard to
 * preserve, and SaveMeshes writes them through the content folder's database. That database keeps
 * the saved objects, so a test that must read the file opens a Reader on the same folder.
 * AssertSameBits then compares the two meshes. Other tests damage a file or ask for an impossible
 * save, and check the error and what is left behind.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;
using SharpGLTF.Schema2;
using Material = Rodacor.Engine.Rendering.Material;
using Mesh = Rodacor.Engine.Rendering.Mesh;

namespace Rodacor.Engine.Tests.Assets;

public sealed class MeshSavingTests
{
    /// <summary>
    /// Fifty vertices fit 16-bit indices, while 70,000 go past the 65,536 that such indices can
    /// tell apart. The two extensions cover the binary and the text form of the format.
    /// </summary>
    [Theory]
    [InlineData("m.glb", 50)]
    [InlineData("m.gltf", 50)]
    [InlineData("m.glb", 70_000)] // 32-bit indices
    public void Written_meshes_read_back_bit_for_bit(string file, int vertexCount)
    {
        using var content = new ContentFolder();
        var mesh = Awkward("body", vertexCount, seed: 7);
        content.database.SaveMeshes(file, [mesh]);

        // The file is valid glTF to other programs too.
        ModelRoot.Load(Path.Combine(content.root, file), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        using var other = new Reader(content.root);
        var read = other.database.LoadOrThrow<Mesh>(file + "#body");
        AssertSameBits(mesh, read);
    }

    /// <summary>
    /// Saving makes the live meshes and materials the objects of their addresses. A template that
    /// uses them therefore stores the addresses, and a fresh world must rebuild the same tree from
    /// the files alone.
    /// </summary>
    [Fact]
    public void Saved_meshes_are_their_addresses_and_a_saved_template_refers_to_them_in_a_fresh_world()
    {
        using var content = new ContentFolder();
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(1, 0.5f, 0, 1));
        texture.SetPixel(1, 0, Color.blue);
        var paint = new Material { name = "paint", color = new Color(0.2f, 0.4f, 0.6f, 1), mainTexture = texture };
        var glass = new Material { name = "glass", color = new Color(1, 1, 1, 0.3f) };
        var tyre = new Material { name = "tyre", color = Color.black };
        var body = Awkward("body", 40, seed: 1);
        var wheel = Awkward("wheel", 12, seed: 2);
        // The outer list runs parallel to the meshes and each inner list to sub-meshes, so body
        // gets paint and glass. Wheel also has two sub-meshes but only one material, so an inner
        // list may be shorter. The path has no extension and becomes a .glb file.
        content.database.SaveMeshes("Cars/Stock/meshes", [body, wheel], [[paint, glass], [tyre]]);

        Assert.Equal("Cars/Stock/meshes.glb#body", body.assetPath);
        Assert.Equal("Cars/Stock/meshes.glb#paint", paint.assetPath);
        Assert.Same(body, content.database.LoadOrThrow<Mesh>("Cars/Stock/meshes#body"));
        Assert.Same(glass, content.database.LoadOrThrow<Material>("Cars/Stock/meshes.glb#glass"));
        // The file's address without a # part loads a template with a child named after the mesh,
        // and that child holds the same mesh object that was saved.
        var fileTemplate = content.database.LoadOrThrow<SceneObject>("Cars/Stock/meshes.glb");
        Assert.Same(body, fileTemplate.transform.Find("body")!.sceneObject.GetComponent<MeshHolder>()!.sharedMesh);

        // The meshes must be saved before this tree, because the template can name them only once
        // they have an assetPath.
        var car = new SceneObject("Car");
        Part(car, "body", body, paint, glass);
        Part(car, "wheel", wheel, tyre);
        content.database.SaveTemplate("Cars/Stock/Car", car);
        Assert.Contains("\"Cars/Stock/meshes.glb#body\"", File.ReadAllText(Path.Combine(content.root, "Cars/Stock/Car.json")), StringComparison.Ordinal);

        using var fresh = new Reader(content.root);
        var loaded = fresh.database.LoadOrThrow<SceneObject>("Cars/Stock/Car");
        var loadedBody = loaded.transform.Find("body")!.sceneObject;
        var bodyMesh = loadedBody.GetComponent<MeshHolder>()!.sharedMesh!;
        // A different instance shows that the fresh world read the file and shares nothing with
        // the first one.
        Assert.NotSame(body, bodyMesh);
        Assert.Same(bodyMesh, fresh.database.LoadOrThrow<Mesh>("Cars/Stock/meshes.glb#body"));
        AssertSameBits(body, bodyMesh);
        AssertSameBits(wheel, loaded.transform.Find("wheel")!.sceneObject.GetComponent<MeshHolder>()!.sharedMesh!);
        var materials = loadedBody.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(["paint", "glass"], materials.Select(m => m!.name));
        Assert.Equal(paint.color, materials[0]!.color);
        Assert.Equal(glass.color, materials[1]!.color);
        var readTexture = Assert.IsType<Texture2D>(materials[0]!.mainTexture);
        // Pixels are compared as 8-bit channels, since a channel of 0.5 has no exact byte: 0.5 ×
        // 255 is 127.5.
        Assert.Equal(texture.GetPixels32(), readTexture.GetPixels32());
    }

    /// <summary>
    /// Covers what a material holds beyond its main colour and texture: the shader's name, a
    /// further colour and a float, each read back in a second world.
    /// </summary>
    [Fact]
    public void A_materials_shader_and_its_further_colours_and_floats_survive_the_file()
    {
        using var content = new ContentFolder();
        var paint = new Material(TestShaders.CarBody) { name = "paint", color = new Color(0.8f, 0.1f, 0.1f, 1) };
        paint.SetColor("_DecalsColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        paint.SetFloat("_Shine", 0.25f);
        var lamp = new Material(TestShaders.LampGlass) { name = "lamp" };
        var plain = new Material { name = "plain" };
        // Three materials are given for a mesh of two sub-meshes. The third, plain, must be
        // written as well, since it is loaded by name below.
        content.database.SaveMeshes("m.glb", [Awkward("body", 12, seed: 3)], [[paint, lamp, plain]]);

        // A .glb file keeps its JSON as plain text inside the binary, so decoding all the bytes is
        // enough to search for a property. The search expects JSON without spaces.
        var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(content.root, "m.glb")));
        Assert.Contains("\"alphaMode\":\"BLEND\"", text, StringComparison.Ordinal);
        using var other = new Reader(content.root);
        var readPaint = other.database.LoadOrThrow<Material>("m.glb#paint");
        Assert.Equal(TestShaders.CarBodyPath, readPaint.shader.name);
        Assert.Equal(paint.GetColor("_DecalsColor"), readPaint.GetColor("_DecalsColor"));
        Assert.Equal(0.25f, readPaint.GetFloat("_Shine"));
        Assert.Equal(TestShaders.LampGlassPath, other.database.LoadOrThrow<Material>("m.glb#lamp").shader.name);
        var readPlain = other.database.LoadOrThrow<Material>("m.glb#plain");
        // A material made without a shader comes back with the standard one, and must not pick up
        // the property that paint has in the same file.
        Assert.Equal(TestShaders.StandardPath, readPlain.shader.name);
        Assert.False(readPlain.HasProperty("_DecalsColor"));
    }

    /// <summary>
    /// The first case swaps the shader's name for an unknown one. The second puts a string at the
    /// front of the colour's numbers, so the list no longer holds numbers alone.
    /// </summary>
    [Theory]
    [InlineData("\"Shaders/CarBody\"", "\"Shaders/Nope\"", "unknown shader \"Shaders/Nope\"")]
    [InlineData("\"_DecalsColor\":[", "\"_DecalsColor\":[\"red\",", "colour _DecalsColor is not a list of 3 or 4 numbers")]
    public void A_file_whose_material_extras_are_wrong_is_refused_naming_the_material(string find, string replace, string expected)
    {
        using var content = new ContentFolder();
        var paint = new Material(TestShaders.CarBody) { name = "paint" };
        paint.SetColor("_DecalsColor", Color.white);
        content.database.SaveMeshes("m.gltf", [Awkward("body", 12, seed: 4)], [[paint]]);
        var file = Path.Combine(content.root, "m.gltf");
        // Removing spaces and line breaks lets the search strings match however the writer indents
        // its JSON. The .gltf form is used because its JSON can be edited as text.
        var text = File.ReadAllText(file).Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        // Without this check a search string that matches nothing would leave the file intact, and
        // the test would fail later for an unclear reason.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));

        using var other = new Reader(content.root);
        var error = Assert.Throws<ContentException>(() => other.database.LoadOrThrow<Material>("m.gltf#paint"));
        Assert.Contains("material paint", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each label picks one branch of the switch below. Whatever the reason for the refusal, the
    /// old bytes must stay and the old mesh must still load.
    /// </summary>
    [Theory]
    [InlineData("names", "two meshes are named \"a\"")]
    [InlineData("empty sub-mesh", "sub-mesh 1 of the mesh \"a\" has no triangles")]
    [InlineData("material names", "two materials are named \"Material\"")]
    [InlineData("extension", "meshes are saved as .glb or .gltf files, not .json")]
    public void A_save_that_cannot_be_made_is_an_error_and_leaves_the_old_file(string problem, string expected)
    {
        using var content = new ContentFolder();
        content.database.SaveMeshes("m.glb", [GltfContentTests.Triangle("old")]);
        var before = File.ReadAllBytes(Path.Combine(content.root, "m.glb"));
        var a = GltfContentTests.Triangle("a");
        var e = Assert.Throws<ContentException>(() =>
        {
            switch (problem)
            {
                case "names":
                    content.database.SaveMeshes("m.glb", [a, GltfContentTests.Triangle("a")]);
                    break;
                case "empty sub-mesh":
                    // Raising the count adds a sub-mesh without triangles, which the save refuses
                    // as sub-mesh 1.
                    a.subMeshCount = 2;
                    content.database.SaveMeshes("m.glb", [a]);
                    break;
                case "material names":
                    // The second sub-mesh gets a triangle here, so the save is not refused for an
                    // empty one and reaches the names. Both unnamed materials would be called
                    // "Material".
                    a.subMeshCount = 2;
                    a.SetTriangles([0, 2, 1], 1);
                    content.database.SaveMeshes("m.glb", [a], [[new Material(), new Material()]]);
                    break;
                default:
                    content.database.SaveMeshes("m.json", [a]);
                    break;
            }
        });
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(content.root, "m.glb")));
        // A refused save must not give the mesh an address, or later references to it would name
        // content that was not written.
        Assert.Null(a.assetPath);
        Assert.Equal("old", content.database.LoadOrThrow<Mesh>("m.glb").name);
    }

    /// <summary>
    /// A mesh whose values a careless writer would not bring back: coordinates of every size, −0,
    /// texture coordinates (0.1, 1e-10, tiling ones) that 1 − v does not give back exactly, every
    /// colour byte, and two sub-meshes sharing the vertices.
    /// </summary>
    private static Mesh Awkward(string name, int count, int seed)
    {
        // A fixed seed gives the same numbers on each run, so a failure can be repeated.
        var random = new Random(seed);
        // Scales a number from -0.5 to 0.5 by a power of ten from -12 to 3, as the upper bound of
        // Next is exclusive. Results stay within ±500 and can be as small as 1e-13.
        float Any() => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-12, 4)));
        // These go into x and v of the first nine vertices. For v = 1e-10, 1 − v rounds to 1 as a
        // float, and flipping back gives 0, so the original is lost.
        float[] special = [0f, -0f, 0.1f, 1e-10f, 0.3f, -2.7f, 5.5f, 1f, 0.999999f];
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var colors = new Color32[count];
        for (var i = 0; i < count; i++)
        {
            vertices[i] = new Vector3(i < special.Length ? special[i] : Any(), Any(), Any());
            // The small step in y keeps three tiny draws from leaving a vector of almost no length
            // to normalize.
            normals[i] = Vector3.Normalize(new Vector3(Any(), Any(), Any()) + new Vector3(0, 1e-3f, 0));
            uv[i] = new Vector2(Any(), i < special.Length ? special[i] : (float)random.NextDouble());
            // The casts keep the low eight bits, so values wrap: i = 37 gives an alpha of 259 −
            // 256 = 3, and i = 256 starts red at 0 again.
            colors[i] = new Color32((byte)i, (byte)(255 - i), (byte)random.Next(256), (byte)(i * 7));
        }
        var mesh = new Mesh { name = name, vertices = vertices, normals = normals, uv = uv, colors32 = colors, subMeshCount = 2 };
        var first = new List<int>();
        var second = new List<int>();
        // Triangles overlap along the vertices and go to the two lists in turn: (0, 2, 1) to the
        // first, (1, 3, 2) to the second. At least four vertices are needed, or the second
        // sub-mesh stays empty and cannot be saved.
        for (var i = 0; i + 2 < count; i++)
        {
            (i % 2 == 0 ? first : second).AddRange([i, (i + 2) % count, i + 1]);
        }
        mesh.SetTriangles(first.ToArray(), 0);
        mesh.SetTriangles(second.ToArray(), 1);
        return mesh;
    }

    /// <summary>
    /// Adds a child that callers later find by its name, with materials in the order of the mesh's
    /// sub-meshes.
    /// </summary>
    private static void Part(SceneObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var part = new SceneObject(name);
        part.transform.SetParent(parent.transform, false);
        part.AddComponent<MeshHolder>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterials = materials;
    }

    /// <summary>
    /// Compares floats as integers, so −0 and 0 count as different although == calls them equal.
    /// Colours are bytes already, so comparing their values is enough. Names and bounds are not
    /// compared.
    /// </summary>
    private static void AssertSameBits(Mesh expected, Mesh actual)
    {
        Assert.Equal(Bits(expected.vertexSpan), Bits(actual.vertexSpan));
        Assert.Equal(Bits(expected.normalSpan), Bits(actual.normalSpan));
        Assert.Equal(Bits(expected.uvSpan), Bits(actual.uvSpan));
        Assert.Equal(expected.colorSpan.ToArray(), actual.colorSpan.ToArray());
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        for (var s = 0; s < expected.subMeshCount; s++)
        {
            Assert.Equal(expected.GetTriangles(s), actual.GetTriangles(s));
        }
    }

    /// <summary>
    /// Views the values as 32-bit integers, three for a Vector3 and two for a Vector2. The size of
    /// T must be a multiple of four bytes, because Cast drops an incomplete integer at the end.
    /// </summary>
    private static int[] Bits<T>(ReadOnlySpan<T> values) where T : struct => MemoryMarshal.Cast<T, int>(values).ToArray();

    /// <summary>A second world reading the same content folder, as the game does after a restart.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly HeadlessHost m_host = new();

        /// <summary>
        /// The field initializer runs before this body, so the host's world exists when the
        /// database is added to it.
        /// </summary>
        public Reader(string root) => database = m_host.world.AddModule(new AssetDatabase(root));

        public AssetDatabase database { get; }

        public void Dispose() => m_host.Dispose();
    }
}
