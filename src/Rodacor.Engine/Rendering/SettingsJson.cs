using System.Text.Json;
using System.Text.Json.Nodes;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Reading the small JSON settings files that sit beside content (shader files, image settings):
/// comments and trailing commas allowed, every error naming the file and the place in it.
/// </summary>
internal static class SettingsJson
{
    /// <summary>The file's top-level object.</summary>
    public static JsonObject ParseObject(string json, string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path, $"this is not valid JSON: {e.Message}");
        }
        return root as JsonObject ?? throw new ContentException(file, "$", "the settings must be a JSON object.");
    }

    /// <summary>An enum value by its name, case aside; numbers are refused so that a value cannot be a bare index.</summary>
    public static T Enum<T>(JsonNode? node, string file, string place) where T : struct, Enum
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var text) && !text.Any(char.IsDigit) && System.Enum.TryParse<T>(text, ignoreCase: true, out var parsed))
        {
            return parsed;
        }
        throw new ContentException(file, place, $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }

    /// <summary>True or false.</summary>
    public static bool Bool(JsonNode? node, string file, string place) =>
        node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new ContentException(file, place, "expected true or false.");

    /// <summary>A finite number.</summary>
    public static float Float(JsonNode? node, string file, string place) =>
        node is JsonValue v && v.TryGetValue<float>(out var f) && float.IsFinite(f) ? f : throw new ContentException(file, place, "expected a finite number.");
}
