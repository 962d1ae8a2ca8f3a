using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A program that draws meshes, loaded from content: a <c>.shader</c> file naming its GLSL vertex
/// and fragment sources, how it blends, whether it writes depth, which faces it culls, where in
/// the frame it is drawn (its render queue), the keywords defined for its sources and its named
/// colour, float and texture properties with their defaults. Materials name it by asset path
/// ("Shaders/Standard"). The headless device reads the same settings; only the desktop device
/// compiles the sources.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>The asset path of the shader a material gets when none is given.</summary>
    public const string StandardPath = "Shaders/Standard";

    /// <summary>The queue of ordinary opaque surfaces.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Queues from here on are drawn after the opaque ones, farthest first, sorted by queue.</summary>
    public const int TransparentQueue = 2500;

    /// <summary>The usual queue of blended surfaces.</summary>
    public const int BlendedQueue = 3000;

    private static Shader? s_fallback;

    private readonly ShaderProperty[] m_properties;
    private readonly ShaderProperty[] m_textures;
    private readonly string[] m_keywords;
    private readonly ShaderVariant[] m_variants;
    private readonly int m_fogOffBits;
    private readonly int m_shadowsOffBits;

    /// <summary>A shader can have at most this many variant keywords (2^n programs at most).</summary>
    public const int MaxVariants = 8;

    internal Shader(string name, string vertexSource, string fragmentSource, BlendMode blendMode, bool depthWrite, CullMode cullMode, int renderQueue, string[] keywords, ShaderProperty[] properties, ShaderVariant[]? variants = null)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        this.blendMode = blendMode;
        this.depthWrite = depthWrite;
        this.cullMode = cullMode;
        this.renderQueue = renderQueue;
        m_keywords = keywords;
        m_properties = properties;
        m_textures = Array.FindAll(properties, p => p.type == ShaderPropertyType.Texture);
        m_variants = variants ?? [];
        if (m_variants.Length > MaxVariants)
        {
            throw new ArgumentException($"at most {MaxVariants} variants.", nameof(variants));
        }
        for (var i = 0; i < m_variants.Length; i++)
        {
            // Each draw asks for its variant: the bits are worked out once here.
            switch (m_variants[i].environment)
            {
                case null:
                    materialVariantBits |= 1 << i;
                    break;
                case ShaderVariant.FogOffCondition:
                    m_fogOffBits |= 1 << i;
                    break;
                case ShaderVariant.ShadowsOffCondition:
                    m_shadowsOffBits |= 1 << i;
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>The GLSL 330 vertex source, as written (without the keywords' defines).</summary>
    public string vertexSource { get; }

    /// <summary>The GLSL 330 fragment source, as written.</summary>
    public string fragmentSource { get; }

    /// <summary>How its output combines with what is behind.</summary>
    public BlendMode blendMode { get; }

    /// <summary>Whether it writes depth (hiding what is drawn behind it later).</summary>
    public bool depthWrite { get; }

    /// <summary>Which faces it leaves out.</summary>
    public CullMode cullMode { get; }

    /// <summary>Where in the frame it is drawn: lower queues first; from <see cref="TransparentQueue"/> on, farthest first.</summary>
    public int renderQueue { get; }

    /// <summary>Whether it is drawn in the blended part of the frame (farthest first, after every opaque queue).</summary>
    public bool transparent => renderQueue >= TransparentQueue;

    /// <summary>The keywords defined (<c>#define NAME</c>) at the top of both sources.</summary>
    public IReadOnlyList<string> keywords => m_keywords;

    /// <summary>
    /// Its variant keywords, in the file's order: bit n of a variant mask stands for the n-th. The
    /// keywords of a mask are defined after <see cref="keywords"/>; each mask is a program of its own.
    /// </summary>
    public IReadOnlyList<ShaderVariant> variants => m_variants;

    /// <summary>The bits of the variants chosen from a material's properties (the rest are the environment's).</summary>
    public int materialVariantBits { get; }

    /// <summary>Its named properties, in the file's order.</summary>
    public IReadOnlyList<ShaderProperty> properties => m_properties;

    /// <summary>Its texture properties in the file's order; the n-th samples texture unit n.</summary>
    public IReadOnlyList<ShaderProperty> textureProperties => m_textures;

    /// <summary>
    /// A shader with the standard shader's settings and no sources, for materials made where no
    /// content folder can be found (a tool run from elsewhere): the headless device draws it like
    /// any other, the desktop device reports it once and leaves it out.
    /// </summary>
    internal static Shader fallback => s_fallback ??= new Shader(StandardPath, string.Empty, string.Empty, BlendMode.Opaque, true, CullMode.Back, GeometryQueue, [], []);

    /// <summary>
    /// The shader at <paramref name="assetPath"/> ("Shaders/CarBody") in the game's own content
    /// folder (<see cref="AssetDatabase.FindDefaultRoot()"/>), loaded once per process and shared;
    /// null when there is no such file. Worlds with an <see cref="AssetDatabase"/> load shaders
    /// through it instead.
    /// </summary>
    /// <exception cref="ContentException">The file exists but is not a valid shader.</exception>
    public static Shader? Find(string assetPath) => ShaderLibrary.Find(assetPath);

    /// <summary>The shader materials get when none is given: <see cref="StandardPath"/> from the game's content.</summary>
    public static Shader standard => Find(StandardPath) ?? fallback;

    /// <summary>The property of that name, or null.</summary>
    public ShaderProperty? FindProperty(string propertyName)
    {
        foreach (var p in m_properties)
        {
            if (string.Equals(p.name, propertyName, StringComparison.Ordinal))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>What the texture property samples while unset (white for names the shader does not declare).</summary>
    public DefaultTexture DefaultTextureOf(string textureName) => FindProperty(textureName) is { type: ShaderPropertyType.Texture } p ? p.defaultTexture : DefaultTexture.White;

    /// <summary>
    /// The variant bits <paramref name="material"/> asks for: a texture variant's bit when the
    /// material sets one of its textures (an unset, cleared or destroyed one does not count).
    /// Allocates nothing: the device asks on every draw.
    /// </summary>
    public int MaterialVariantMask(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var mask = 0;
        for (var i = 0; i < m_variants.Length; i++)
        {
            var textures = m_variants[i].textures;
            for (var t = 0; t < textures.Count; t++)
            {
                if (material.GetTexture(textures[t]) is not null)
                {
                    mask |= 1 << i;
                    break;
                }
            }
        }
        return mask;
    }

    /// <summary>
    /// The variant bits of the environment conditions that hold (<see cref="ShaderVariant.FogOffCondition"/>:
    /// not <paramref name="fogShows"/>; <see cref="ShaderVariant.ShadowsOffCondition"/>: not <paramref name="shadowsShow"/>).
    /// </summary>
    public int EnvironmentVariantMask(bool fogShows, bool shadowsShow = true) =>
        (fogShows ? 0 : m_fogOffBits) | (shadowsShow ? 0 : m_shadowsOffBits);

    /// <summary>The keywords a variant mask defines: <see cref="keywords"/>, then the masked variants' in their order.</summary>
    public IReadOnlyList<string> KeywordsOf(int variantMask)
    {
        var list = new List<string>(m_keywords);
        for (var i = 0; i < m_variants.Length; i++)
        {
            if ((variantMask & (1 << i)) != 0)
            {
                list.Add(m_variants[i].keyword);
            }
        }
        return list;
    }

    /// <summary>
    /// A source with the keywords defined: the <c>#define</c> lines go right after the
    /// <c>#version</c> line (GLSL wants that first), or at the top when there is none.
    /// </summary>
    public string WithKeywords(string source) => WithKeywords(source, 0);

    /// <summary>As <see cref="WithKeywords(string)"/>, with the keywords of <paramref name="variantMask"/> defined too.</summary>
    public string WithKeywords(string source, int variantMask)
    {
        ArgumentNullException.ThrowIfNull(source);
        var keywords = KeywordsOf(variantMask);
        if (keywords.Count == 0)
        {
            return source;
        }
        var defines = string.Concat(keywords.Select(k => "#define " + k + "\n"));
        var version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0)
        {
            return defines + source;
        }
        var lineEnd = source.IndexOf('\n', version);
        return lineEnd < 0 ? source + "\n" + defines : source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }
}
