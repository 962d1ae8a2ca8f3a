using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Colours and floats that one renderer draws with on top of its materials' own, without changing
/// the shared materials (a lamp's "_TintColor"). Read a renderer's block with
/// <see cref="MeshRenderer.GetPropertyBlock"/>, change it, write it back with <see cref="MeshRenderer.SetPropertyBlock"/>.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);

    /// <summary>Whether nothing is set.</summary>
    public bool isEmpty => m_colors.Count == 0 && m_floats.Count == 0;

    internal Dictionary<string, Color> colors => m_colors;

    internal Dictionary<string, float> floats => m_floats;

    /// <summary>Sets a named colour.</summary>
    public void SetColor(string propertyName, Color value) => m_colors[propertyName] = value;

    /// <summary>A named colour; clear black when unset.</summary>
    public Color GetColor(string propertyName) => m_colors.TryGetValue(propertyName, out var c) ? c : default;

    /// <summary>Sets a named float.</summary>
    public void SetFloat(string propertyName, float value) => m_floats[propertyName] = value;

    /// <summary>A named float; 0 when unset.</summary>
    public float GetFloat(string propertyName) => m_floats.TryGetValue(propertyName, out var f) ? f : 0f;

    /// <summary>Removes every property.</summary>
    public void Clear()
    {
        m_colors.Clear();
        m_floats.Clear();
    }

    /// <summary>Makes this block hold exactly what <paramref name="source"/> holds.</summary>
    internal void CopyFrom(PropertyBlock source)
    {
        if (ReferenceEquals(source, this))
        {
            return;
        }
        Clear();
        foreach (var pair in source.m_colors)
        {
            m_colors[pair.Key] = pair.Value;
        }
        foreach (var pair in source.m_floats)
        {
            m_floats[pair.Key] = pair.Value;
        }
    }
}
