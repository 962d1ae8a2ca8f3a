using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>Parses content documents: comments and trailing commas allowed, a UTF-8 byte-order mark skipped.</summary>
internal static class ContentJson
{
    /// <summary>Deep enough for object trees of a hundred levels.</summary>
    public const int MaxDepth = 256;

    /// <summary>Documents are text written by hand or by tools; anything longer is surely not one.</summary>
    public const long MaxDocumentBytes = 64L * 1024 * 1024;

    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses <paramref name="bytes"/>; a syntax error becomes a <see cref="ContentException"/> with its line.</summary>
    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            var place = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : null;
            throw new ContentException(file, place, $"the file is not valid JSON ({FirstSentence(e.Message)}).", e);
        }
    }

    /// <summary>The bytes of a file, without a UTF-8 byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends its own "Path: ... | LineNumber: ..." tail; the place is reported separately.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        text = cut > 0 ? text[..cut] : text;
        return text.TrimEnd('.', ' ');
    }
}
