/*
 * Checks which compiled forms of a shader are chosen and when they are prepared. A variant is a
 * bit in a mask that stands for a keyword: material bits depend on the textures set, environment
 * bits on whether the camera can see fog or shadows. The tests turn masks back into keywords to
 * compare them, and check that the keywords reach the source as defines. The last two use the
 * headless device's record of prepared shaders to see that warm-up covers what later frames need.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Particles;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Rendering;

public class ShaderVariantTests
{
    private static Texture2D Decal() => new(2, 2);

    /// <summary>
    /// Each row holds a label, a change to a fresh car paint material and the keywords expected
    /// from it. Only a live decal texture counts: one set back to null or destroyed after being set
    /// gives no keyword, and neither does scaling or offsetting an empty slot. Two decals still
    /// give one DECALS, since both slots share the variant.
    /// </summary>
    public static TheoryData<string, Action<Material>, string> PaintCases() => new()
    {
        { "no decal", _ => { }, "" },
        { "side decal", m => m.SetTexture("_SideDecalTex", Decal()), "DECALS" },
        { "top decal", m => m.SetTexture("_TopDecalTex", Decal()), "DECALS" },
        { "both", m => { m.SetTexture("_SideDecalTex", Decal()); m.SetTexture("_TopDecalTex", Decal()); }, "DECALS" },
        { "decal taken off again", m => { m.SetTexture("_SideDecalTex", Decal()); m.SetTexture("_SideDecalTex", null); }, "" },
        { "only scale and offset", m => { m.SetTextureScale("_TopDecalTex", new Vector2(2, 2)); m.SetTextureOffset("_SideDecalTex", Vector2.One); }, "" },
        { "destroyed decal", m => { var t = Decal(); m.SetTexture("_SideDecalTex", t); EngineObject.DestroyImmediate(t); }, "" },
        { "main texture only", m => m.mainTexture = Decal(), "" },
    };

    [Theory]
    [MemberData(nameof(PaintCases))]
    public void Car_paint_samples_decals_only_when_a_decal_texture_is_set(string _, Action<Material> set, string keywords)
    {
        var paint = new Material(TestShaders.CarBody);
        set(paint);

        var mask = paint.shader.MaterialVariantMask(paint);

        Assert.Equal(keywords, string.Join(' ', paint.shader.KeywordsOf(mask)));
        // A material mask must stay within the shader's material bits, because it is later
        // combined with the environment mask by OR and a stray bit would switch on a foreign
        // variant.
        Assert.Equal(0, mask & ~paint.shader.materialVariantBits);
    }

    /// <summary>
    /// Visibility depends on density and distance together. Density times far plane is 0.024 and
    /// 0.02 in the rows where enabled fog is too thin to see, and 0.1 and 3.6 where it shows. Fog
    /// that is disabled or has zero density never shows, however far the view.
    /// </summary>
    [Theory]
    [InlineData(true, 0.006f, 600f, false)] // the playground: haze at the horizon
    [InlineData(true, 0.006f, 4f, true)]    // a short view: less than half a level at its far corners
    [InlineData(true, 0f, 600f, true)]
    [InlineData(false, 0.006f, 600f, true)]
    [InlineData(true, 0.0001f, 200f, true)]
    [InlineData(true, 0.0001f, 1000f, false)]
    public void Fog_is_left_out_where_the_camera_cannot_see_it(bool fog, float density, float far, bool fogOff)
    {
        using var f = new RenderFixture();
        var environment = new RenderEnvironment { fog = fog, fogDensity = density };
        var camera = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        camera.farClipPlane = far;

        var shows = ShaderVariant.FogShows(environment, camera.projectionMatrix);
        var standard = TestShaders.Standard;

        Assert.Equal(!fogOff, shows);
        // The keyword marks what is left out, so visible fog means an empty mask. Shadows are not
        // mentioned in this call and count as shown, as no SHADOWS_OFF appears.
        Assert.Equal(fogOff ? "FOG_OFF" : "", string.Join(' ', standard.KeywordsOf(standard.EnvironmentVariantMask(shows))));
        // A shader without the variant is the same program either way.
        Assert.Equal(0, TestShaders.LampGlass.EnvironmentVariantMask(shows));
    }

    [Fact]
    public void A_camera_without_a_shadow_map_leaves_the_lookup_out()
    {
        var standard = TestShaders.Standard;

        Assert.Equal("SHADOWS_OFF", string.Join(' ', standard.KeywordsOf(standard.EnvironmentVariantMask(fogShows: true, shadowsShow: false))));
        // Both omissions can be combined, and the keywords then come in a fixed order, fog before
        // shadows.
        Assert.Equal("FOG_OFF SHADOWS_OFF", string.Join(' ', standard.KeywordsOf(standard.EnvironmentVariantMask(fogShows: false, shadowsShow: false))));
        Assert.Equal("", string.Join(' ', standard.KeywordsOf(standard.EnvironmentVariantMask(fogShows: true, shadowsShow: true))));
        Assert.Equal(0, TestShaders.LampGlass.EnvironmentVariantMask(true, shadowsShow: false));
    }

    /// <summary>
    /// Fog thickens with distance from the eye, so the farthest visible point is a corner of the
    /// far plane, not its centre. Each matrix is read right after the camera is set up for it,
    /// since the distance is worked out from the projection alone.
    /// </summary>
    [Fact]
    public void The_far_plane_corner_is_what_fog_must_reach()
    {
        using var f = new RenderFixture();
        var camera = f.AddCamera(Vector3.Zero, Quaternion.Identity);
        camera.farClipPlane = 100f;
        camera.orthographic = false;
        var perspective = ShaderVariant.FarthestVisible(camera.projectionMatrix);
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        var orthographic = ShaderVariant.FarthestVisible(camera.projectionMatrix);

        Assert.InRange(perspective, 100.5f, 200f); // beyond the far plane's centre, at the view's corners
        // Parallel rays keep the corners close to the axis: even one 14 units off it is only
        // √(100² + 14²) ≈ 100.98 away.
        Assert.InRange(orthographic, 100f, 101f);
    }

    [Fact]
    public void Variant_keywords_follow_the_fixed_ones_after_the_version_line()
    {
        var shader = TestShaders.CarBody;
        // Material and environment variants use separate bits of one mask, so OR joins them.
        var all = shader.MaterialVariantMask(WithDecal()) | shader.EnvironmentVariantMask(fogShows: false);

        Assert.StartsWith("#version 330\n#define DECALS\n#define FOG_OFF\n", shader.WithKeywords(shader.fragmentSource, all), StringComparison.Ordinal);
        // Mask 0 adds nothing, which also shows that this shader has no fixed keywords.
        Assert.Equal(shader.fragmentSource, shader.WithKeywords(shader.fragmentSource, 0));
    }

    private static Material WithDecal()
    {
        var m = new Material(TestShaders.CarBody);
        m.SetTexture("_SideDecalTex", Decal());
        return m;
    }

    /// <summary>
    /// A variant needs a keyword and exactly one condition, either textures or environment; both or
    /// neither is reported on the variant as a whole. _Nope is not declared and _Tint is a colour,
    /// so neither can serve as a texture condition. A keyword may not repeat a fixed one such as
    /// SOFT or an earlier variant's, and the later entry gets the blame.
    /// </summary>
    [Theory]
    [InlineData("{'keyword': 'X', 'textures': ['_Nope']}", "$.variants[0].textures[0]", "texture properties")]
    [InlineData("{'keyword': 'X', 'textures': ['_Tint']}", "$.variants[0].textures[0]", "texture properties")]
    [InlineData("{'keyword': 'X', 'textures': []}", "$.variants[0].textures", "texture properties")]
    [InlineData("{'keyword': 'X', 'environment': 'rain'}", "$.variants[0].environment", "\"fogOff\"")]
    [InlineData("{'keyword': 'X', 'environment': 'fogOff', 'textures': ['_Mask']}", "$.variants[0]", "expected")]
    [InlineData("{'keyword': 'X'}", "$.variants[0]", "expected")]
    [InlineData("{'keyword': 'SOFT', 'textures': ['_Mask']}", "$.variants[0].keyword", "already defined")]
    [InlineData("{'keyword': 'X', 'textures': ['_Mask']}, {'keyword': 'X', 'environment': 'fogOff'}", "$.variants[1].keyword", "already defined")]
    [InlineData("{'keyword': '9X', 'textures': ['_Mask']}", "$.variants[0].keyword", "a keyword is a name")]
    [InlineData("{'keyword': 'X', 'texture': ['_Mask']}", "$.variants[0].texture", "unknown setting")]
    public void A_bad_variant_names_the_file_and_place(string variants, string place, string problem)
    {
        using var content = new ContentFolder();
        File.WriteAllText(Path.Combine(content.root, "A.vs"), "#version 330\nvoid main() {}\n");
        // One source serves both stages, as the error lies in the settings. Properties are written
        // after the variants that refer to them, so loading must not depend on their order.
        content.Write("Bad.shader", "{'vertex': 'A.vs', 'fragment': 'A.vs', 'keywords': ['SOFT'], 'variants': [" + variants + "], " +
            "'properties': [{'name': '_Tint', 'type': 'Color'}, {'name': '_Mask', 'type': 'Texture'}]}");

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Shader>("Bad"));

        Assert.Equal(("Bad.shader", place), (e.file, e.place));
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Warm_up_readies_the_shaders_of_inactive_renderers_and_of_particles_made_later_for_each_cameras_fog()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var near = f.AddCamera(Vector3.Zero, Quaternion.Identity, "mirror");
        // The cameras differ only in name and far plane, so this short view is what brings up the
        // second fog case.
        near.farClipPlane = 2f;
        // An inactive object draws nothing yet, but its shader must be ready by the time it is
        // switched on.
        f.AddCube(Vector3.Zero, new Material(TestShaders.CarBody)).sceneObject.SetActive(false);

        // No particle system yet: tyre smoke is made when a wheel first slides.
        f.renderer.WarmUpShaders();

        var prepared = f.device.preparedShaders;
        foreach (var shader in new[] { TestShaders.CarBody, Shader.Find(ParticleSystem.alphaShaderPath)!, Shader.Find(ParticleSystem.additiveShaderPath)! })
        {
            Assert.Contains((shader, true), prepared);
            Assert.Contains((shader, false), prepared);
        }
        // No pair of shader and flag may be prepared twice within one warm-up.
        Assert.Equal(prepared.Count, prepared.Distinct().Count());
    }

    /// <summary>
    /// Three frames trigger the first warm-up, three more must add nothing, and loading a scene
    /// must start another. The recorded list keeps growing across warm-ups, so its length is saved
    /// at each stage and compared.
    /// </summary>
    [Fact]
    public void Warm_up_runs_once_before_the_first_frame_and_again_after_a_scene_load()
    {
        using var content = new ContentFolder();
        var device = new HeadlessRenderDevice();
        content.world.AddModule(new RenderModule(device));
        content.Write("Empty.json", ContentFolder.Scene(string.Empty));
        var body = new SceneObject("body").AddComponent<MeshRenderer>();
        body.sharedMaterial = new Material(TestShaders.CarBody);

        content.host.Run(3);
        var first = device.preparedShaders.Count;
        content.host.Run(3);
        var later = device.preparedShaders.Count;
        content.LoadScene("Empty");
        content.host.Run(1);

        // Only the entries from the first run are searched, so a later warm-up cannot satisfy the
        // check.
        Assert.Contains((TestShaders.CarBody, true), device.preparedShaders.Take(first));
        Assert.Equal(first, later);
        Assert.True(device.preparedShaders.Count > later);
    }
}
