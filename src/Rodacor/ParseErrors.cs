using System.Text.RegularExpressions;

namespace Rodacor;

/// <summary>Command-line parse errors in the player's words: the option and what it expects, never a .NET type name.</summary>
internal static partial class ParseErrors
{
    /// <summary>The parser's message with any type name replaced by what a value of that type looks like.</summary>
    public static string Describe(string message)
    {
        var match = CannotParse().Match(message);
        if (match.Success)
        {
            return $"{match.Groups["option"].Value} expects {Kind(match.Groups["type"].Value)}, not '{match.Groups["value"].Value}'.";
        }
        return TypeName().Replace(message, m => Kind(m.Groups["type"].Value));
    }

    private static string Kind(string typeName) => typeName switch
    {
        _ when typeName.Contains("Int32", StringComparison.Ordinal) || typeName.Contains("Int64", StringComparison.Ordinal) => "a whole number",
        _ when typeName.Contains("Single", StringComparison.Ordinal) || typeName.Contains("Double", StringComparison.Ordinal) => "a number",
        _ when typeName.Contains("Boolean", StringComparison.Ordinal) => "true or false",
        _ => "a value",
    };

    [GeneratedRegex("Cannot parse argument '(?<value>.*)' for option '(?<option>[^']*)' as expected type '(?<type>[^']*)'")]
    private static partial Regex CannotParse();

    [GeneratedRegex("'?(?<type>System\\.[A-Za-z0-9_.`\\[\\]]+)'?")]
    private static partial Regex TypeName();
}
