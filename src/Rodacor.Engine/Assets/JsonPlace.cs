using System.Text.Json;

namespace Rodacor.Engine.Assets;

/// <summary>
/// JSON paths as errors show them (<c>$.objects[0].components[2].settings.mass</c>) and the line a
/// path starts on, found by scanning the document again only when an error is reported.
/// </summary>
internal static class JsonPlace
{
    public const string Root = "$";

    public static string Property(string parent, string name) =>
        IsPlainName(name) ? $"{parent}.{name}" : $"{parent}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Index(string parent, int index) => $"{parent}[{index}]";

    /// <summary>The 1-based line where the value at <paramref name="path"/> starts, or null.</summary>
    public static int? LineOf(ReadOnlySpan<byte> utf8, string path)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = ContentJson.MaxDepth });
        // One frame per open container: its path, whether it is an array, and the next index or the pending property.
        var frames = new List<(string path, bool array, int index)>();
        string? pendingProperty = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingProperty = reader.GetString();
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        continue;
                    default:
                        break;
                }
                string here;
                if (frames.Count == 0)
                {
                    here = Root;
                }
                else
                {
                    var top = frames[^1];
                    if (top.array)
                    {
                        here = Index(top.path, top.index);
                        frames[^1] = (top.path, true, top.index + 1);
                    }
                    else
                    {
                        here = Property(top.path, pendingProperty ?? string.Empty);
                    }
                }
                if (here == path)
                {
                    return LineAt(utf8, (int)reader.TokenStartIndex);
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    frames.Add((here, reader.TokenType == JsonTokenType.StartArray, 0));
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return null;
    }

    /// <summary>"path (line N)" when the line is known, else the path.</summary>
    public static string Describe(ReadOnlySpan<byte> utf8, string path) =>
        LineOf(utf8, path) is { } line ? $"{path} (line {line})" : path;

    private static int LineAt(ReadOnlySpan<byte> utf8, int offset)
    {
        var line = 1;
        var end = Math.Min(offset, utf8.Length);
        for (var i = 0; i < end; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line++;
            }
        }
        return line;
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            return false;
        }
        foreach (var ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
            {
                return false;
            }
        }
        return true;
    }

}
