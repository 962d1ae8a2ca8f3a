/*
 * Guards the device's skipping of unchanged state, by drawing quads whose colour, tint and texture
 * come from different places and alternate. The fragment shader multiplies all three, so a value
 * left over from another draw changes the pixel. Quads with a property block or a texture stand
 * beside others that lack them, and these must fall back to the material or the shader's defaults.
 * After the first frame two materials are changed, and a second frame must show the new values
 * without touching the rest.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>
/// The desktop device sets only what changes between draws: each draw must still show its own
/// material, property block, shader defaults and textures, also when materials change between frames.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowStateTests
{
    private const string Vs = TestShaders.UvVertexSource;
    private const string Fs = "#version 330\nin vec2 uv;\nuniform vec4 _Color;\nuniform vec4 _Tint;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\n" +
        "void main() { finalColor = _Color * _Tint * texture(_MainTex, uv); }\n";

    private readonly WindowFixture m_window;

    public WindowStateTests(WindowFixture window) => m_window = window;

    [WindowFact]
    public void Each_draw_shows_its_own_values_when_materials_blocks_and_textures_alternate()
    {
        using var content = new ContentFolder();
        File.WriteAllText(Path.Combine(content.root, "Tinted.vs"), Vs);
        File.WriteAllText(Path.Combine(content.root, "Tinted.fs"), Fs);
        // The default tint is blue, unlike any tint set by the test before the second frame, so a
        // blue quad proves that the shader's default was used.
        const string Properties = "'properties': [{'name': '_Color', 'type': 'Color'}, {'name': '_Tint', 'type': 'Color', 'default': [0, 0, 1]}, {'name': '_MainTex', 'type': 'Texture', 'default': 'White'}]";
        content.Write("Tinted.shader", "{'vertex': 'Tinted.vs', 'fragment': 'Tinted.fs', " + Properties + "}");
        // Same sources and properties as Tinted, but an asset of its own that just one material
        // uses. No other material's draw can then refresh its values.
        content.Write("Alone.shader", "{'vertex': 'Tinted.vs', 'fragment': 'Tinted.fs', " + Properties + "}");
        var tinted = content.database.LoadOrThrow<Rodacor.Engine.Rendering.Shader>("Tinted");
        // With no tint given, the property is left unset on the material, which is not the same as
        // setting it to white: the shader's default applies.
        Material Make(Color color, Color? tint = null, Rodacor.Engine.Rendering.Shader? shader = null)
        {
            var m = new Material(shader ?? tinted) { color = color };
            if (tint is { } t)
            {
                m.SetColor("_Tint", t);
            }
            return m;
        }
        // These two are made outside the window's work and kept in variables because they are
        // changed between the frames.
        var red = Make(Color.red, Color.white);
        var alone = Make(Color.white, null, content.database.LoadOrThrow<Rodacor.Engine.Rendering.Shader>("Alone"));

        var (first, second) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -10), Vector3.Zero);
            cam.orthographic = true;
            cam.orthographicSize = 4.5f; // 20 pixels a unit
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
            scene.Add("red", SceneBuilder.Quad(2), red, new Vector3(-6, 2, 0));
            var block = new PropertyBlock();
            // The block replaces only the colour; the tint still comes from the material, so the
            // result is green × white = green.
            block.SetColor(Material.ColorProperty, Color.green);
            scene.Add("red, green by its block", SceneBuilder.Quad(2), red, new Vector3(-3, 2, 0)).SetPropertyBlock(block);
            // Shares the material of the quad before it but has no block, so the block's green
            // must not stay in the shader.
            scene.Add("red again", SceneBuilder.Quad(2), red, new Vector3(0, 2, 0));
            // White colour, default tint and default white texture multiply to blue.
            var plain = Make(Color.white);
            scene.Add("tint left to the shader", SceneBuilder.Quad(2), plain, new Vector3(3, 2, 0));
            var tint = new PropertyBlock();
            // Overrides a property the material never set. The next quad uses the same material
            // without a block and must return to the default blue, not keep this green.
            tint.SetColor("_Tint", Color.green);
            scene.Add("tint from its block", SceneBuilder.Quad(2), plain, new Vector3(6, 2, 0)).SetPropertyBlock(tint);
            scene.Add("tint left to the shader again", SceneBuilder.Quad(2), plain, new Vector3(6, -2, 0));
            var green = new Texture2D(4, 4, TextureFormat.RGB24);
            green.Fill(Color.green);
            green.Apply();
            var textured = Make(Color.white, Color.white);
            textured.mainTexture = green;
            scene.Add("textured", SceneBuilder.Quad(2), textured, new Vector3(-3, -2, 0));
            // Has no texture of its own, so the white default must replace the green one bound for
            // the textured quad.
            scene.Add("untextured", SceneBuilder.Quad(2), Make(Color.white, Color.white), new Vector3(0, -2, 0));
            scene.Add("alone with its shader", SceneBuilder.Quad(2), alone, new Vector3(3, -2, 0));
            var before = WindowTests.GrabFrame(host, scene);
            // Three quads share this material, but the one with a green block must stay green in
            // the second frame while the others turn yellow.
            red.color = Color.yellow;
            // The property had only its shader default until now; white × red must turn the quad
            // from blue to red although its shader and material are otherwise the same.
            alone.SetColor("_Tint", Color.red);
            return (before, WindowTests.GrabFrame(host, scene));
        });

        // The view is 9 units high over 180 pixels, so a unit is 20 pixels from the centre (160,
        // 90): (3, -2) becomes (220, 50).
        Color At(Texture2D frame, float x, float y) => frame.GetPixel((int)(160 + x * 20), (int)(90 + y * 20));
        (float x, float y, Color first, Color second)[] expected =
        [
            (-6, 2, Color.red, Color.yellow),
            (-3, 2, Color.green, Color.green),
            (0, 2, Color.red, Color.yellow),
            (3, 2, Color.blue, Color.blue),
            (6, 2, Color.green, Color.green),
            (6, -2, Color.blue, Color.blue),
            (-3, -2, Color.green, Color.green),
            (0, -2, Color.white, Color.white),
            (3, -2, Color.blue, Color.red),
        ];
        // The first colour belongs to the frame before the changes, the second to the one after;
        // equal pairs are quads the changes must not reach.
        foreach (var (x, y, a, b) in expected)
        {
            Assert.True(Near(At(first, x, y), a), $"first frame at ({x}, {y}): {At(first, x, y)}, not {a}");
            Assert.True(Near(At(second, x, y), b), $"second frame at ({x}, {y}): {At(second, x, y)}, not {b}");
        }
    }

    /// <summary>
    /// Allows about 7 steps of 255 per channel, far less than the gap between the pure colours
    /// expected here.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f;
}
