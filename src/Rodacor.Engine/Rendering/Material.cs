using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader with named colours, floats and textures (each texture with a
/// scale and an offset). Shared by every renderer that lists it; <see cref="Copy"/> makes an
/// independent one.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The main colour's property name.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The main texture's property name.</summary>
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MaterialTexture> m_textures = new(StringComparer.Ordinal);
    private Shader m_shader;

    /// <summary>A white material on the standard shader; also how a material asset document starts.</summary>
    public Material() : this((Shader?)null)
    {
    }

    /// <summary>A material drawn with <paramref name="shader"/> (<see cref="Shader.standard"/> when null), white.</summary>
    public Material(Shader? shader)
    {
        m_shader = shader ?? Shader.standard;
        name = "Material";
        m_colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, its own copy of every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_shader = source.m_shader;
        name = source.name;
        foreach (var pair in source.m_colors)
        {
            m_colors[pair.Key] = pair.Value;
        }
        foreach (var pair in source.m_floats)
        {
            m_floats[pair.Key] = pair.Value;
        }
        foreach (var pair in source.m_textures)
        {
            m_textures[pair.Key] = pair.Value;
        }
    }

    /// <summary>The shader that draws it (a material asset document names it as an asset path).</summary>
    [Setting]
    public Shader shader
    {
        get => m_shader;
        set => m_shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex"), or null.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Named colours, for the render device.</summary>
    internal Dictionary<string, Color> colorProperties => m_colors;

    /// <summary>Named floats, for the render device.</summary>
    internal Dictionary<string, float> floatProperties => m_floats;

    /// <summary>Named textures, for the render device.</summary>
    internal Dictionary<string, MaterialTexture> textureProperties => m_textures;

    /// <summary>A new material with the same shader and properties.</summary>
    public Material Copy() => new(this);

    /// <summary>Whether a colour, float or texture of that name is set.</summary>
    public bool HasProperty(string propertyName) =>
        m_colors.ContainsKey(propertyName) || m_floats.ContainsKey(propertyName) || m_textures.ContainsKey(propertyName);

    /// <summary>Sets a named colour.</summary>
    public void SetColor(string propertyName, Color value) => m_colors[propertyName] = value;

    /// <summary>A named colour; when unset, the shader's default for it, else clear black (0, 0, 0, 0).</summary>
    public Color GetColor(string propertyName)
    {
        if (m_colors.TryGetValue(propertyName, out var c))
        {
            return c;
        }
        return m_shader.FindProperty(propertyName) is { type: ShaderPropertyType.Color } p ? p.defaultColor : default;
    }

    /// <summary>Sets a named float.</summary>
    public void SetFloat(string propertyName, float value) => m_floats[propertyName] = value;

    /// <summary>A named float; when unset, the shader's default for it, else 0.</summary>
    public float GetFloat(string propertyName)
    {
        if (m_floats.TryGetValue(propertyName, out var f))
        {
            return f;
        }
        return m_shader.FindProperty(propertyName) is { type: ShaderPropertyType.Float } p ? p.defaultFloat : 0f;
    }

    /// <summary>Sets a named texture; null means none (the slot keeps its scale and offset).</summary>
    public void SetTexture(string propertyName, Texture? texture)
    {
        var slot = m_textures.TryGetValue(propertyName, out var t) ? t : MaterialTexture.Default;
        slot.texture = texture;
        m_textures[propertyName] = slot;
    }

    /// <summary>A named texture, or null.</summary>
    public Texture? GetTexture(string propertyName)
    {
        var t = m_textures.TryGetValue(propertyName, out var slot) ? slot.texture : null;
        return t is null || t.isDestroyed ? null : t;
    }

    /// <summary>Sets a texture's scale (tiling).</summary>
    public void SetTextureScale(string propertyName, Vector2 scale)
    {
        var slot = m_textures.TryGetValue(propertyName, out var t) ? t : MaterialTexture.Default;
        slot.scale = scale;
        m_textures[propertyName] = slot;
    }

    /// <summary>A texture's scale; (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string propertyName) => m_textures.TryGetValue(propertyName, out var t) ? t.scale : Vector2.One;

    /// <summary>Sets a texture's offset.</summary>
    public void SetTextureOffset(string propertyName, Vector2 offset)
    {
        var slot = m_textures.TryGetValue(propertyName, out var t) ? t : MaterialTexture.Default;
        slot.offset = offset;
        m_textures[propertyName] = slot;
    }

    /// <summary>A texture's offset; (0, 0) when unset.</summary>
    public Vector2 GetTextureOffset(string propertyName) => m_textures.TryGetValue(propertyName, out var t) ? t.offset : Vector2.Zero;

    /// <summary>Makes this material the one the next immediate quads are drawn with (pass 0 is the only pass).</summary>
    /// <returns>True when the pass exists.</returns>
    public bool SetPass(int pass)
    {
        if (pass != 0)
        {
            return false;
        }
        Immediate.SetMaterial(this);
        return true;
    }
}
