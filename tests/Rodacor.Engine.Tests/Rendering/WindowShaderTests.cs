/*
 * Writes small shader assets into a temporary content folder, draws one quad with each in a single
 * frame and compares the pixel at each quad's centre. The assets share their vertex source and,
 * but for the broken one, their fragment source, so differences in colour come from the blend,
 * cull and keyword settings. The grey background of 0.5 makes blending measurable and also marks
 * quads that were not drawn. Files are written before the window's thread loads them, and the
 * folder lives until the test ends.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>What a shader asset's settings do on the GPU: blending, culling, a broken program, textures with mipmaps.</summary>
[Collection(WindowCollection.Name)]
public class WindowShaderTests
{
    private const string Vs = TestShaders.UvVertexSource;
    /// <summary>
    /// The HALF branch leaves the texture out and halves the colour, so one source shows whether a
    /// keyword reached the compiler.
    /// </summary>
    private const string Fs = "#version 330\nin vec2 uv;\nuniform vec4 _Color;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\n" +
        "void main() {\n#ifdef HALF\n  finalColor = _Color * 0.5;\n#else\n  finalColor = _Color * texture(_MainTex, uv);\n#endif\n}\n";

    private readonly WindowFixture m_window;

    public WindowShaderTests(WindowFixture window) => m_window = window;

    [WindowFact]
    public void Blend_modes_culling_keywords_and_a_broken_shader_draw_as_their_files_say()
    {
        using var content = new ContentFolder();
        File.WriteAllText(Path.Combine(content.root, "Flat.vs"), Vs);
        File.WriteAllText(Path.Combine(content.root, "Flat.fs"), Fs);
        // The text cannot compile, so this asset tests how drawing copes with a failed program.
        File.WriteAllText(Path.Combine(content.root, "Broken.fs"), "#version 330\nthis is not GLSL;\n");
        const string Textured = "'properties': [{'name': '_Color', 'type': 'Color'}, {'name': '_MainTex', 'type': 'Texture', 'default': 'White'}]";
        // Only the settings and the fragment file vary; each call writes an asset that Make later
        // loads by the same name.
        void Shader(string name, string settings, string fragment = "Flat.fs") =>
            content.Write(name + ".shader", "{'vertex': 'Flat.vs', 'fragment': '" + fragment + "', " + settings + "}");
        Shader("Opaque", Textured);
        Shader("Additive", "'blend': 'Additive', " + Textured);
        Shader("Premultiplied", "'blend': 'Premultiplied', " + Textured);
        Shader("TwoSided", "'cull': 'Off', " + Textured);
        Shader("Half", "'keywords': ['HALF'], " + Textured);
        Shader("Broken", Textured, "Broken.fs");
        // Runs inside the window's work below, so shaders are loaded on the thread that owns the
        // GL context.
        Material Make(string shader, Color color) => new(content.database.LoadOrThrow<Rodacor.Engine.Rendering.Shader>(shader)) { color = color };

        var frame = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -10), Vector3.Zero);
            cam.orthographic = true;
            cam.orthographicSize = 4.5f; // 20 pixels a unit
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
            // Half a turn about y shows the camera a quad's back, which is culled unless the
            // shader switches culling off.
            var away = Rotations.Euler(0, 180, 0);
            // The alpha of 0.3 would let the grey through if the default state blended; full red
            // proves that it does not.
            scene.Add("opaque", SceneBuilder.Quad(2), Make("Opaque", new Color(1, 0, 0, 0.3f)), new Vector3(-6, 2, 0));
            scene.Add("additive", SceneBuilder.Quad(2), Make("Additive", new Color(0.25f, 0, 0, 1)), new Vector3(-3, 2, 0));
            scene.Add("premultiplied", SceneBuilder.Quad(2), Make("Premultiplied", new Color(0.2f, 0, 0, 0.5f)), new Vector3(0, 2, 0));
            scene.Add("one-sided, turned away", SceneBuilder.Quad(2), Make("Opaque", Color.blue), new Vector3(3, 2, 0), away);
            scene.Add("two-sided, turned away", SceneBuilder.Quad(2), Make("TwoSided", Color.blue), new Vector3(6, 2, 0), away);
            scene.Add("half", SceneBuilder.Quad(2), Make("Half", Color.red), new Vector3(-3, -2, 0));
            // It sits among working quads, so the frame must complete and the others must still be
            // right.
            scene.Add("broken", SceneBuilder.Quad(2), Make("Broken", Color.green), new Vector3(0, -2, 0));
            var mipmapped = new Texture2D(64, 64, TextureFormat.RGB24, mipChain: true) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Clamp };
            mipmapped.Fill(Color.green);
            // Fill alone changes the pixels; Apply comes before the first draw so that the texture
            // and its mipmaps carry the green.
            mipmapped.Apply();
            var textured = Make("Opaque", Color.white);
            textured.mainTexture = mipmapped;
            scene.Add("mipmapped", SceneBuilder.Quad(2), textured, new Vector3(3, -2, 0));
            return WindowTests.GrabFrame(host, scene);
        });

        // Turns world units into pixels of the 320 × 180 window, whose centre is (160, 90): (-6,
        // 2) becomes (40, 130). It must agree with the camera's size of 4.5.
        Color At(float x, float y) => frame.GetPixel((int)(160 + x * 20), (int)(90 + y * 20));
        Assert.True(Near(At(-6, 2), Color.red), $"opaque ignores alpha {At(-6, 2)}");
        // Additive adds to the background: 0.5 + 0.25 = 0.75 in red, while green and blue stay at
        // 0.5.
        Assert.True(Near(At(-3, 2), new Color(0.75f, 0.5f, 0.5f)), $"additive {At(-3, 2)}");
        // Premultiplied adds the colour as it is and scales the background by 1 - alpha: red 0.2 +
        // 0.5 × 0.5 = 0.45, the others 0.25. Multiplying by alpha again would give a red of 0.35.
        Assert.True(Near(At(0, 2), new Color(0.45f, 0.25f, 0.25f)), $"premultiplied {At(0, 2)}");
        Assert.True(Near(At(3, 2), new Color(0.5f, 0.5f, 0.5f)), $"culled {At(3, 2)}");
        Assert.True(Near(At(6, 2), Color.blue), $"two-sided {At(6, 2)}");
        // Red without the keyword would be 1, so 0.5 shows the HALF branch ran.
        Assert.True(Near(At(-3, -2), new Color(0.5f, 0f, 0f)), $"keyword {At(-3, -2)}");
        Assert.True(Near(At(0, -2), new Color(0.5f, 0.5f, 0.5f)), $"broken is left out {At(0, -2)}");
        Assert.True(Near(At(3, -2), Color.green), $"mipmapped {At(3, -2)}");
    }

    /// <summary>
    /// The tolerance is about 7 steps of 255, enough for rounding; alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f;
}
