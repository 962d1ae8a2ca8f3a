namespace Rodacor.Engine.Core;

/// <summary>Original-to-copy pairs of a tree being cloned: references inside the tree point to the copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> m_map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => m_map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies in the cloned tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : EngineObject =>
        m_map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Whether <paramref name="original"/> lies in the cloned tree.</summary>
    public bool Contains(EngineObject original) => m_map.ContainsKey(original);
}
