using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>The settings store of tests and headless runs: the values live in memory and go with the world.</summary>
public sealed class MemorySettingsStore : WorldModule, ISettingsStore
{
    private readonly Dictionary<string, int> m_values = new(StringComparer.Ordinal);

    /// <summary>How many times a changed value was stored (what a file store would have written).</summary>
    public int writes { get; private set; }

    /// <summary>Every value, by key.</summary>
    public IReadOnlyDictionary<string, int> values => m_values;

    /// <inheritdoc/>
    public bool HasKey(string key) => m_values.ContainsKey(key);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => m_values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        m_values[key] = value;
        writes++;
    }
}
