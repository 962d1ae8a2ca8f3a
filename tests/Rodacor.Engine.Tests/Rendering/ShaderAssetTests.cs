/*
 * Checks how shader files become shaders, and how materials and the renderer use them. Most tests
 * write a temporary content folder, load from its database and compare the resulting settings, or
 * the file and place named by the exception. Others look at the stock shaders, draw a frame on the
 * headless device to read the draw order, or save a model and read it in another folder. Vertex
 * and fragment sources are shared constants, so tests built on them differ only in their settings.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Rendering;

public class ShaderAssetTests
{
    private const string Vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    private const string Fs = "#version 330\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }\n";

    /// <summary>A content folder with the two sources and a shader file per (name, settings) pair.</summary>
    private static ContentFolder Shaders(params (string name, string settings)[] shaders)
    {
        // The caller owns the folder and has to dispose it.
        var content = new ContentFolder();
        File.WriteAllText(Path.Combine(content.root, "Flat.vs"), Vs);
        File.WriteAllText(Path.Combine(content.root, "Flat.fs"), Fs);
        foreach (var (name, settings) in shaders)
        {
            // The comma is added only when settings follow, so an empty string leaves just the two
            // sources and every other setting at its default. For \"'queue': 1000\" the text ends
            // in 'fragment': 'Flat.fs', 'queue': 1000}.
            content.Write(name + ".shader", "{'vertex': 'Flat.vs', 'fragment': 'Flat.fs'" + (settings.Length > 0 ? ", " + settings : string.Empty) + "}");
        }
        return content;
    }

    [Theory]
    [InlineData(TestShaders.StandardPath, BlendMode.Opaque, true, 2000, false)]
    [InlineData(TestShaders.CarBodyPath, BlendMode.Opaque, true, 2000, false)]
    [InlineData(TestShaders.VertexColorUnlitPath, BlendMode.Opaque, true, 2000, false)]
    [InlineData(TestShaders.LampGlassPath, BlendMode.Alpha, false, 3000, true)]
    [InlineData(TestShaders.VertexColorBlendedPath, BlendMode.Alpha, false, 3000, true)]
    public void The_stock_shaders_load_from_content_with_their_settings(string path, BlendMode blend, bool depthWrite, int queue, bool transparent)
    {
        var shader = Shader.Find(path)!;

        Assert.Equal((blend, depthWrite, CullMode.Back, queue, transparent), (shader.blendMode, shader.depthWrite, shader.cullMode, shader.renderQueue, shader.transparent));
        Assert.Equal(path, shader.assetPath);
        Assert.Contains("#version 330", shader.vertexSource, StringComparison.Ordinal);
        Assert.Contains("uniform vec4 _Color;", shader.fragmentSource, StringComparison.Ordinal);
        // Finding the same path twice must give the same instance, which the identity checks
        // against stock shaders elsewhere in these tests rely on.
        Assert.Same(shader, Shader.Find(path));
        // The filtered Single fails both when _MainTex is missing and when it is declared twice.
        Assert.Equal("_MainTex", Assert.Single(shader.textureProperties, p => p.name == "_MainTex").name);
    }

    /// <summary>
    /// Lookup falls through in order: a value set on the material, then the default declared by its
    /// shader, then transparent black for a colour that the shader does not declare. _TintColor
    /// shows the first two steps, reading half grey with zero alpha until red is set. A path with
    /// no shader gives null from Find, whereas loading through a database with LoadOrThrow raises
    /// an exception.
    /// </summary>
    [Fact]
    public void Property_defaults_stand_in_for_what_a_material_leaves_unset()
    {
        var paint = new Material(TestShaders.CarBody);
        var glass = new Material(TestShaders.LampGlass);

        Assert.Equal(DefaultTexture.Clear, paint.shader.DefaultTextureOf("_SideDecalTex"));
        Assert.Equal(DefaultTexture.White, paint.shader.DefaultTextureOf("_MainTex"));
        Assert.Equal(Color.white, paint.GetColor("_DecalsColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0), glass.GetColor("_TintColor"));
        Assert.Equal(new Color(0, 0, 0, 0), glass.GetColor("_NotDeclared"));
        glass.SetColor("_TintColor", Color.red);
        Assert.Equal(Color.red, glass.GetColor("_TintColor"));
        Assert.Same(TestShaders.Standard, new Material().shader);
        Assert.Null(Shader.Find("Shaders/NoSuch"));
    }

    [Fact]
    public void A_shader_file_sets_blending_depth_culling_queue_keywords_and_properties()
    {
        using var content = Shaders(("Sparks", "'blend': 'Additive', 'cull': 'Off', 'queue': 3100, 'keywords': ['SOFT', 'FADE_2'], " +
            "'properties': [{'name': '_Glow', 'type': 'Float', 'default': 2.5}, {'name': '_Tint', 'type': 'Color', 'default': [1, 0.5, 0]}, {'name': '_Mask', 'type': 'Texture', 'default': 'black'}]"),
            ("Plain", string.Empty));

        var sparks = content.database.LoadOrThrow<Shader>("Sparks");
        var plain = content.database.LoadOrThrow<Shader>("Plain");

        // Sparks never mentions depth writing, so the false here follows from its additive
        // blending. Plain shows the defaults for a file that sets nothing.
        Assert.Equal((BlendMode.Additive, false, CullMode.Off, 3100), (sparks.blendMode, sparks.depthWrite, sparks.cullMode, sparks.renderQueue));
        Assert.Equal((BlendMode.Opaque, true, CullMode.Back, 2000), (plain.blendMode, plain.depthWrite, plain.cullMode, plain.renderQueue));
        var material = new Material(sparks);
        Assert.Equal(2.5f, material.GetFloat("_Glow"));
        // The file lists three numbers for this colour; the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Tint"));
        Assert.Equal(DefaultTexture.Black, sparks.DefaultTextureOf("_Mask"));
        // The defines go after the version line, which GLSL wants first.
        Assert.StartsWith("#version 330\n#define SOFT\n#define FADE_2\nuniform vec4 _Color;", sparks.WithKeywords(sparks.fragmentSource), StringComparison.Ordinal);
        // Without keywords the source must come back unchanged, with no stray line inserted.
        Assert.Equal(Fs, plain.WithKeywords(plain.fragmentSource));
    }

    /// <summary>
    /// Each row breaks a single setting, and the place is a path from the root of the file down to
    /// the offending element, with list positions counted from 0. A repeated property name is
    /// reported at the second entry, hence [1]. Unknown names are refused rather than skipped, so a
    /// misspelt setting cannot quietly leave a default in force. A colour of two numbers is too
    /// short, though three are accepted.
    /// </summary>
    [Theory]
    [InlineData("'blend': 'Multiply'", "$.blend", "expected one of Opaque, Alpha, Additive, Premultiplied")]
    [InlineData("'cull': 'Sideways'", "$.cull", "expected one of Back, Front, Off")]
    [InlineData("'queue': 'late'", "$.queue", "whole number")]
    [InlineData("'depthwrite': false", "$.depthwrite", "unknown setting")]
    [InlineData("'keywords': ['2FAST']", "$.keywords[0]", "a keyword is a name")]
    [InlineData("'properties': [{'name': '_A', 'type': 'Vector'}]", "$.properties[0].type", "expected one of Color, Float, Texture")]
    [InlineData("'properties': [{'name': '_A', 'type': 'Float'}, {'name': '_A', 'type': 'Color'}]", "$.properties[1].name", "listed twice")]
    [InlineData("'properties': [{'name': '_A', 'type': 'Color', 'default': [1, 2]}]", "$.properties[0].default", "expected a colour")]
    public void A_bad_shader_file_names_the_file_and_place(string settings, string place, string problem)
    {
        using var content = Shaders(("Bad", settings));

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Shader>("Bad"));

        Assert.Equal(("Bad.shader", place), (e.file, e.place));
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shader_naming_a_missing_source_is_refused()
    {
        using var content = new ContentFolder();
        content.Write("Lost.shader", "{'vertex': 'Lost.vs', 'fragment': 'Lost.fs'}");

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Shader>("Lost"));

        // Both sources are missing, but the error names the vertex one, so that is the first to be
        // reported.
        Assert.Equal(("Lost.shader", "$.vertex"), (e.file, e.place));
        Assert.Contains("Lost.vs", e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Render_queues_order_the_frame_and_the_headless_device_records_it()
    {
        // Glass gives no queue: its alpha blending alone has to place it after Late at 2400 and
        // before Glow at 3500.
        using var content = Shaders(("Sky", "'queue': 1000"), ("Late", "'queue': 2400"), ("Glow", "'blend': 'Additive', 'queue': 3500"), ("Glass", "'blend': 'Alpha'"));
        using var f = new RenderFixture();
        // Each call makes a separate material, and the name is what identifies the draw in the
        // recorded list.
        Material Make(string shader, string name) => new(content.database.LoadOrThrow<Shader>(shader)) { name = name };
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        f.AddCube(new Vector3(0, 0, 5), Make("Late", "late"));
        f.AddCube(new Vector3(0, 0, 6), Make("Glow", "glow near"));
        f.AddCube(new Vector3(0, 0, 7), new Material { name = "plain 1" });
        f.AddCube(new Vector3(0, 0, 8), Make("Glass", "glass"));
        f.AddCube(new Vector3(0, 0, 9), Make("Sky", "sky"));
        f.AddCube(new Vector3(0, 0, 10), new Material { name = "plain 2" });
        f.AddCube(new Vector3(0, 0, 20), Make("Glow", "glow far"));

        f.host.Run(1);

        // Queues decide first: 1000, 2000 for the two plain cubes, 2400, then the blended ones.
        // Within the additive queue the farther cube at z = 20 precedes the one at z = 6, although
        // it was added last, because blended surfaces are drawn back to front. The plain pair
        // comes out nearer first.
        Assert.Equal(["sky", "plain 1", "plain 2", "late", "glass", "glow far", "glow near"], f.device.draws.Select(d => d.material.name).ToArray());
        Assert.Equal(BlendMode.Additive, f.device.draws[^1].material.shader.blendMode);
    }

    [Fact]
    public void A_gltf_material_names_its_shader_by_path_in_its_own_content_or_the_stock_one()
    {
        using var content = Shaders();
        // Source paths are resolved from the shader file's own folder, so a file in Mods has to
        // step up to reach them.
        content.Write("Mods/Chrome.shader", "{'vertex': '../Flat.vs', 'fragment': '../Flat.fs'}");
        var own = new Material(content.database.LoadOrThrow<Shader>("Mods/Chrome")) { name = "own" };
        own.SetFloat("_Shine", 1f);
        var stock = new Material(TestShaders.LampGlass) { name = "stock" };
        // The outer list of materials runs parallel to the meshes: the first mesh gets own, the
        // second gets stock. Material names matter, as they become the part after # when loading.
        content.database.SaveMeshes("Model.glb", [RenderFixture.Cube(), Named(RenderFixture.Cube(2f), "big")], [[own], [stock]]);

        using var other = new ContentFolder();
        // Mods/Chrome.shader is left out of the copy on purpose, since this folder gets a version
        // that can be told apart from the first.
        foreach (var file in new[] { "Model.glb", "Flat.vs", "Flat.fs" })
        {
            File.Copy(Path.Combine(content.root, file), Path.Combine(other.root, file));
        }
        // The reading folder's own shader of that path wins; the stock one fills in for the rest.
        other.Write("Mods/Chrome.shader", "{'vertex': '../Flat.vs', 'fragment': '../Flat.fs', 'queue': 2100}");

        // The first folder's Chrome sets no queue and so has the default 2000; 2100 can only come
        // from the reading folder.
        Assert.Equal(2100, other.database.LoadOrThrow<Material>("Model.glb#own").shader.renderQueue);
        Assert.Same(other.database.LoadOrThrow<Shader>("Mods/Chrome"), other.database.LoadOrThrow<Material>("Model.glb#own").shader);
        // This folder holds no shader file for the lamp glass, so the path resolves to the shared
        // stock instance.
        Assert.Same(TestShaders.LampGlass, other.database.LoadOrThrow<Material>("Model.glb#stock").shader);
    }

    /// <summary>
    /// Renames the mesh in place and returns the same object, so it fits inside an argument list.
    /// </summary>
    private static Mesh Named(Mesh mesh, string name)
    {
        mesh.name = name;
        return mesh;
    }
}
