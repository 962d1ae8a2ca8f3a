using System.Text.Json;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The desktop settings store: one JSON object of integers in a file, read once on first use and
/// replaced atomically (a temporary file, then a move) whenever a value changes. A file that cannot
/// be read or parsed is moved aside under a timestamped name before anything is written, and the
/// store starts empty with a warning that says where the old file went. When it cannot even be
/// moved aside the store keeps its values in memory only, so the unreadable file is never replaced.
/// </summary>
public sealed class FileSettingsStore : WorldModule, ISettingsStore
{
    /// <summary>The file's name in the app's config folder.</summary>
    public const string fileName = "settings.json";

    private readonly Dictionary<string, int> m_values = new(StringComparer.Ordinal);
    private readonly Func<DateTime> m_now;
    private bool m_loaded;
    private bool m_readOnly;

    /// <summary>A store kept in <paramref name="filePath"/>; <paramref name="now"/> names backups (UTC wall clock by default).</summary>
    public FileSettingsStore(string filePath, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.filePath = Path.GetFullPath(filePath);
        m_now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>The store in the user's config folder (<c>$XDG_CONFIG_HOME/rodacor/settings.json</c>).</summary>
    public static FileSettingsStore ForUser() => new(Path.Combine(AppFolders.configPath, fileName));

    /// <summary>The file the values are kept in.</summary>
    public string filePath { get; }

    /// <summary>Where an unreadable file was moved at load, or null.</summary>
    public string? backupPath { get; private set; }

    /// <summary>Whether changes stay in memory because an unreadable file could not be moved aside.</summary>
    public bool memoryOnly
    {
        get
        {
            EnsureLoaded();
            return m_readOnly;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnAttached() => EnsureLoaded();

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        EnsureLoaded();
        return m_values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return m_values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (m_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        m_values[key] = value;
        Save();
    }

    private void EnsureLoaded()
    {
        if (m_loaded)
        {
            return;
        }
        m_loaded = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath) && !Directory.Exists(filePath))
            {
                return;
            }
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }
        if (!TryParse(bytes, m_values, out var problem))
        {
            m_values.Clear();
            SetAside(problem);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, int> values, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    problem = $"holds a value under \"{property.Name}\" that is not a 32-bit integer";
                    return false;
                }
                values[property.Name] = value;
            }
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
            return false;
        }
    }

    private void SetAside(string problem)
    {
        var stamp = m_now().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var backup = $"{filePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(backup) || Directory.Exists(backup); n++)
        {
            backup = $"{filePath}.corrupt-{stamp}-{n}";
        }
        try
        {
            if (Directory.Exists(filePath))
            {
                Directory.Move(filePath, backup);
            }
            else
            {
                File.Move(filePath, backup);
            }
            backupPath = backup;
            Warn($"The settings file {filePath} {problem}; it was kept as {backup} and the settings start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_readOnly = true;
            Warn($"The settings file {filePath} {problem} and cannot be moved aside ({e.Message}); the settings start empty and changes are kept for this run only.");
        }
    }

    private void Save()
    {
        if (m_readOnly)
        {
            return;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            var keys = new List<string>(m_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                writer.WriteNumber(key, m_values[key]);
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(filePath, buffer.WrittenSpan, filePath);
        }
        catch (ContentException e)
        {
            // The values stay in memory; the next change tries again.
            Warn($"The settings could not be saved to {filePath}: {e.InnerException?.Message ?? e.Message}");
        }
    }

    private void Warn(string message)
    {
        if (world is { } w)
        {
            w.log.Write(LogLevel.Warning, message);
        }
        else
        {
            Log.Warning(message);
        }
    }
}
