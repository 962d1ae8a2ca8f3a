using System.Reflection;
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;

namespace Game.Controls;

/// <summary>
/// A player's own controls: a JSON object in the settings folder naming only what changes, for
/// example <c>{"accelerate": ["W", "UpArrow", "I"], "changeCamera": ["V"]}</c>. Key and button
/// names are those of <see cref="KeyCode"/> and <see cref="GamepadButton"/>. A file that cannot be
/// read, and any entry that is not understood, is reported in the log and left out: the game's
/// own controls stay for it, and the file is never changed.
/// </summary>
public static class ControlsOverride
{
    /// <summary>The file's name in the settings folder.</summary>
    public const string FileName = "controls.json";

    /// <summary>The largest file read (1 MB): a controls file is a few hundred bytes, anything far larger is not one.</summary>
    public const long MaxBytes = 1024 * 1024;

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A copy of <paramref name="defaults"/> with the entries of the file at <paramref name="path"/>
    /// applied, or <paramref name="defaults"/> itself when there is no such file.
    /// </summary>
    public static ControlsSettings Apply(ControlsSettings defaults, string path)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        if (!File.Exists(path))
        {
            return defaults;
        }
        JsonDocument document;
        try
        {
            if (Read(path) is not { } bytes)
            {
                Log.Warning($"{path}: the player's controls file is larger than {MaxBytes / 1024} KB and is not read; using the game's own.");
                return defaults;
            }
            document = JsonDocument.Parse(bytes, s_options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{path}: the player's controls cannot be read ({e.Message}); using the game's own.");
            return defaults;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{path}: the player's controls must be a JSON object of action names; using the game's own.");
                return defaults;
            }
            var settings = Copy(defaults);
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Name.StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }
                if (Apply(settings, entry) is { } problem)
                {
                    Log.Warning($"{path} at \"{entry.Name}\": {problem}; the game's own setting stays.");
                }
            }
            return settings;
        }
    }

    /// <summary>The file's bytes, or null when it is larger than <see cref="MaxBytes"/> (never read past the cap).</summary>
    private static byte[]? Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > MaxBytes)
        {
            return null;
        }
        var buffer = new byte[stream.Length];
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>Applies one entry; returns what is wrong with it, or null.</summary>
    private static string? Apply(ControlsSettings settings, JsonProperty entry)
    {
        var field = typeof(ControlsSettings).GetField(entry.Name, BindingFlags.Public | BindingFlags.Instance);
        if (field is null)
        {
            return "no such action";
        }
        var value = entry.Value;
        var type = field.FieldType;
        if (type == typeof(float))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) && f is >= 0f and <= 1f
                ? Set(field, settings, f)
                : "expects a number from 0 to 1";
        }
        if (type.IsEnum)
        {
            return Parse(type, value, out var one) ? Set(field, settings, one) : $"expects the name of a {type.Name}";
        }
        var item = type.GetElementType()!;
        if (value.ValueKind != JsonValueKind.Array)
        {
            return $"expects a list of {item.Name} names";
        }
        var list = Array.CreateInstance(item, value.GetArrayLength());
        var i = 0;
        foreach (var element in value.EnumerateArray())
        {
            if (!Parse(item, element, out var parsed))
            {
                return $"\"{element}\" is not a {item.Name}";
            }
            list.SetValue(parsed, i++);
        }
        return Set(field, settings, list);
    }

    private static bool Parse(Type enumType, JsonElement element, out object value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.String || !Enum.TryParse(enumType, element.GetString(), ignoreCase: true, out var parsed)
            || !Enum.IsDefined(enumType, parsed!))
        {
            return false;
        }
        value = parsed!;
        return true;
    }

    private static string? Set(FieldInfo field, ControlsSettings settings, object value)
    {
        field.SetValue(settings, value);
        return null;
    }

    private static ControlsSettings Copy(ControlsSettings source)
    {
        var copy = new ControlsSettings { name = source.name };
        foreach (var field in typeof(ControlsSettings).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(source);
            field.SetValue(copy, value is Array array ? array.Clone() : value);
        }
        return copy;
    }
}
