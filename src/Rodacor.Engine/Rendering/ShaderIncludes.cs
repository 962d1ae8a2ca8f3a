using System.Text;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Expands <c>#include "File.glsl"</c> lines in GLSL sources, so lit shaders share one copy of
/// their lighting, shadow and fog code. A name is relative to the file that includes it; the
/// reader (the shader's own <c>ReadBeside</c>) keeps every read inside the content folder. Each
/// file is inlined once per source, at its first include, so two files may both include a common
/// one; a file that includes itself, directly or through others, is refused.
/// </summary>
internal static class ShaderIncludes
{
    /// <summary>Deeper nesting than this is surely a mistake, not a design.</summary>
    private const int MaxDepth = 16;

    private const string Directive = "#include";

    /// <summary>
    /// <paramref name="source"/> (read from <paramref name="name"/>, relative to the shader's folder)
    /// with its includes expanded; <paramref name="read"/> reads a file named relative to the shader's folder.
    /// </summary>
    /// <exception cref="ContentException">A malformed include, a missing or unreadable file, a cycle, a path leaving the content folder.</exception>
    public static string Expand(string source, string name, Func<string, string> read, string shaderFile, string place)
    {
        if (!source.Contains(Directive, StringComparison.Ordinal))
        {
            return source;
        }
        var output = new StringBuilder(source.Length * 2);
        var stack = new List<string> { name };
        var done = new HashSet<string>(StringComparer.Ordinal) { name };
        Append(output, source, name, read, stack, done, shaderFile, place);
        return output.ToString();
    }

    private static void Append(StringBuilder output, string source, string name, Func<string, string> read, List<string> stack, HashSet<string> done, string shaderFile, string place)
    {
        var lines = source.Split('\n');
        // A final newline leaves one empty piece: every line written gets its own newline anyway.
        var count = lines.Length > 1 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (var lineNumber = 1; lineNumber <= count; lineNumber++)
        {
            var line = lines[lineNumber - 1];
            var trimmed = line.AsSpan().Trim();
            if (!trimmed.StartsWith(Directive, StringComparison.Ordinal))
            {
                output.Append(line).Append('\n');
                continue;
            }
            var target = Target(trimmed[Directive.Length..]);
            if (target is null)
            {
                throw new ContentException(shaderFile, place, $"{name} line {lineNumber}: expected #include \"File.glsl\".");
            }
            var path = Relative(name, target);
            if (path is null || path.StartsWith('/') || path.Contains('\\', StringComparison.Ordinal))
            {
                throw new ContentException(shaderFile, place, $"{name} line {lineNumber} includes \"{target}\", which lies outside the content folder.");
            }
            if (stack.Contains(path))
            {
                throw new ContentException(shaderFile, place, $"{name} line {lineNumber} includes {path}, which is already being included: {string.Join(" → ", stack)} → {path}.");
            }
            if (!done.Add(path))
            {
                // Already inlined earlier in this source: its definitions are there.
                output.Append('\n');
                continue;
            }
            if (stack.Count > MaxDepth)
            {
                throw new ContentException(shaderFile, place, $"{name} line {lineNumber}: includes are nested more than {MaxDepth} deep.");
            }
            string text;
            try
            {
                text = read(path);
            }
            catch (ContentException e)
            {
                throw new ContentException(shaderFile, place, $"{name} line {lineNumber} includes {path}: {e.problem}", e);
            }
            stack.Add(path);
            Append(output, text.Replace("\r\n", "\n", StringComparison.Ordinal), path, read, stack, done, shaderFile, place);
            stack.RemoveAt(stack.Count - 1);
        }
    }

    /// <summary>The quoted name after the directive, or null when it is not <c> "name"</c> (a comment may follow).</summary>
    private static string? Target(ReadOnlySpan<char> rest)
    {
        rest = rest.TrimStart();
        if (rest.Length < 2 || rest[0] != '"')
        {
            return null;
        }
        var end = rest[1..].IndexOf('"');
        if (end <= 0)
        {
            return null;
        }
        var after = rest[(end + 2)..].Trim();
        if (after.Length > 0 && !after.StartsWith("//", StringComparison.Ordinal))
        {
            return null;
        }
        return rest.Slice(1, end).ToString();
    }

    /// <summary>
    /// <paramref name="target"/>, named from <paramref name="includer"/>'s folder, as a path from the
    /// shader's folder (it may start with <c>..</c>; the reader decides whether that is still inside
    /// the content folder); null for an empty segment.
    /// </summary>
    private static string? Relative(string includer, string target)
    {
        var slash = includer.LastIndexOf('/');
        var segments = new List<string>(slash < 0 ? [] : includer[..slash].Split('/'));
        foreach (var segment in target.Split('/'))
        {
            if (segment.Length == 0)
            {
                return null;
            }
            if (segment == "..")
            {
                if (segments.Count > 0 && segments[^1] != "..")
                {
                    segments.RemoveAt(segments.Count - 1);
                }
                else
                {
                    segments.Add(segment);
                }
            }
            else if (segment != ".")
            {
                segments.Add(segment);
            }
        }
        return segments.Count == 0 ? null : string.Join('/', segments);
    }
}
