namespace Rodacor.Engine.Platform;

/// <summary>
/// Integers by string key, kept between runs: the one piece of state the game persists. Called on
/// the main thread. A store never throws for file-system trouble: it warns in the log and keeps the
/// values in memory.
/// </summary>
public interface ISettingsStore
{
    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a changed value is saved at once.</summary>
    void SetInt(string key, int value);
}
