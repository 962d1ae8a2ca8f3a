using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Engine.Platform;

namespace Game.Utils;

/// <summary>
/// Number parsing and formatting that reads '.' as the decimal point and ',' as the thousands
/// separator whatever the user's language, the settings folder, and random strings.
/// </summary>
public static class Utils
{
    private const string RandomCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static string m_settingsFolderPath = string.Empty;

    /// <summary>The app's persistent folder, read once and kept.</summary>
    public static string settingsFolderPath
    {
        get
        {
            if (string.IsNullOrEmpty(m_settingsFolderPath))
            {
                m_settingsFolderPath = AppFolders.persistentDataPath;
            }
            return m_settingsFolderPath;
        }
    }

    /// <summary>
    /// Parses a whole number in any number form (surrounding spaces, a leading or trailing sign,
    /// parentheses, thousands separators, a decimal point with only zeros after it, an exponent,
    /// the currency sign). On failure logs an error and returns 0.
    /// </summary>
    public static int IntParse(string? value)
    {
        if (IntParse(value, out var result))
        {
            return result;
        }
        Log.Error("Input string was not in a correct format, value: " + value);
        return 0;
    }

    /// <summary>The same parse as <see cref="IntParse(string?)"/> without a message; false on failure.</summary>
    public static bool IntParse(string? value, out int result) =>
        int.TryParse(value, NumberStyles.Any, CultureInfo.InvariantCulture, out result);

    /// <summary>Parses a 32-bit float (spaces, leading sign, '.', exponent, thousands separators).</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float FloatParse(string value) =>
        float.Parse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>Parses a 32-bit float (spaces, leading sign, '.', exponent; no thousands separators); false on failure.</summary>
    public static bool FloatTryParse(string? value, out float result) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>General format, up to 7 significant digits, '.' as the decimal point.</summary>
    public static string FloatToString(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Parses a 64-bit float (spaces, leading sign, '.', exponent; no thousands separators); false on failure.</summary>
    public static bool DoubleTryParse(string? value, out double result) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>General format, up to 15 significant digits, '.' as the decimal point.</summary>
    public static string DoubleToString(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="length"/> characters drawn uniformly from A–Z, a–z and 0–9, from a
    /// freshly seeded generator on every call.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative.</exception>
    public static string RandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // A generator seeded from the clock gives the same string to calls in the same tick;
        // a default-constructed one is seeded unpredictably on every call.
        var random = new Random();
        return string.Create(length, random, static (chars, rng) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = RandomCharacters[rng.Next(RandomCharacters.Length)];
            }
        });
    }
}
