using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A program that draws meshes: one of the built-in shaders, found by name. A shader names its
/// GLSL sources under <c>assets/shaders/</c>, whether it blends, and what an unset texture shows.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>Lit opaque surfaces: sun, sky-coloured ambient light, fog; "_Color" times "_MainTex".</summary>
    public const string StandardName = "Rodacor/Standard";

    /// <summary>Car paint: "_Color" with "_SideDecalTex" and "_TopDecalTex" drawn over it, tinted by "_DecalsColor".</summary>
    public const string CarBodyName = "Rodacor/CarBody";

    /// <summary>Lamp glass: lit glass whose "_TintColor" alpha sets how strongly it glows.</summary>
    public const string LampGlassName = "Rodacor/LampGlass";

    /// <summary>Vertex colours blended by their alpha, unlit (skid marks).</summary>
    public const string VertexColorBlendedName = "Rodacor/VertexColorBlended";

    /// <summary>Opaque unlit vertex colours (bars, immediate quads).</summary>
    public const string VertexColorUnlitName = "Rodacor/VertexColorUnlit";

    private static readonly Shader[] s_builtIns =
    [
        new(StandardName, "standard", transparent: false, lit: true, clearTextures: []),
        new(CarBodyName, "car_body", transparent: false, lit: true, clearTextures: ["_SideDecalTex", "_TopDecalTex"]),
        new(LampGlassName, "lamp_glass", transparent: true, lit: true, clearTextures: []),
        new(VertexColorBlendedName, "vertex_color_blended", transparent: true, lit: false, clearTextures: []),
        new(VertexColorUnlitName, "vertex_color_unlit", transparent: false, lit: false, clearTextures: []),
    ];

    private readonly string[] m_clearTextures;

    /// <summary>The textures every built-in shader may sample.</summary>
    internal static readonly string[] textureSlots = ["_MainTex", "_SideDecalTex", "_TopDecalTex"];

    /// <summary>The colours a built-in shader uses when a material leaves them unset.</summary>
    internal static readonly (string name, Mathematics.Color value)[] defaultColors =
    [
        ("_Color", Mathematics.Color.white),
        ("_DecalsColor", Mathematics.Color.white),
        ("_TintColor", new Mathematics.Color(0f, 0f, 0f, 0f)),
    ];

    private Shader(string name, string fileName, bool transparent, bool lit, string[] clearTextures)
    {
        this.name = name;
        this.fileName = fileName;
        this.transparent = transparent;
        this.lit = lit;
        m_clearTextures = clearTextures;
    }

    /// <summary>The GLSL sources' base name: <c>assets/shaders/{fileName}.vs</c> and <c>.fs</c>.</summary>
    public string fileName { get; }

    /// <summary>Whether it blends by alpha (drawn after opaque shaders, without writing depth).</summary>
    public bool transparent { get; }

    /// <summary>Whether the sun, ambient light and fog reach it.</summary>
    public bool lit { get; }

    /// <summary>Every built-in shader.</summary>
    public static IReadOnlyList<Shader> builtIns => s_builtIns;

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var shader in s_builtIns)
        {
            if (string.Equals(shader.name, name, StringComparison.Ordinal))
            {
                return shader;
            }
        }
        return null;
    }

    /// <summary>Whether an unset texture of that name shows nothing (transparent) rather than white.</summary>
    public bool IsClearWhenUnset(string textureName) => Array.IndexOf(m_clearTextures, textureName) >= 0;
}
