using System.Globalization;
using System.Text;

namespace GameUtils;

/// <summary>
/// The loose name rules car assets are authored to: spaces count as underscores, case does not
/// count, and a lower-case letter followed by an upper-case one marks a word boundary in tags.
/// </summary>
public static class StringUtils
{
    /// <summary>
    /// Compares two names with every space read as an underscore, ignoring case. 0 when they are
    /// equal, otherwise negative or positive like an ordinary three-way comparison.
    /// </summary>
    public static int CompareName(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Compare(a.Replace(' ', '_'), b.Replace(' ', '_'), CultureInfo.InvariantCulture, CompareOptions.IgnoreCase);
    }

    /// <summary>
    /// Turns a name into its tag: spaces become underscores, an underscore goes between a
    /// lower-case letter and a following upper-case letter, and the whole is lower-cased
    /// (RimFrontLeft → rim_front_left, ABCd → abcd, tire2Front → tire2front).
    /// </summary>
    public static string NameToTag(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length + 4);
        text.Append(name).Replace(' ', '_');
        for (var i = 0; i < text.Length - 1; i++)
        {
            if (char.IsLower(text[i]) && char.IsUpper(text[i + 1]))
            {
                text.Insert(i + 1, '_');
                // Carry on from the inserted underscore: it is neither case, so the upper-case
                // letter after it starts the next test.
                i++;
            }
        }
        return text.ToString().ToLowerInvariant();
    }
}
