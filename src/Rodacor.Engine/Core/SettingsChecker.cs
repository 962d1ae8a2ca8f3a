namespace Rodacor.Engine.Core;

/// <summary>
/// Collects what is wrong with one object's settings (see <see cref="ICheckedSettings"/>). Setting
/// names are as content writes them; a nested one is written as a path ("suspensionSpring.spring",
/// "relations[2]"). Every sentence says which range makes sense.
/// </summary>
public sealed class SettingsChecker
{
    private readonly List<(string setting, string text)> m_refused = new();
    private readonly List<(string setting, string text)> m_warnings = new();

    /// <summary>The refused settings, in the order reported.</summary>
    public IReadOnlyList<(string setting, string text)> refused => m_refused;

    /// <summary>The settings that were kept with a warning.</summary>
    public IReadOnlyList<(string setting, string text)> warnings => m_warnings;

    /// <summary>Refuses <paramref name="setting"/>: <paramref name="text"/> says what makes sense.</summary>
    public void Refuse(string setting, string text) => m_refused.Add((setting, text));

    /// <summary>Keeps <paramref name="setting"/> but warns: <paramref name="text"/> says why it is odd.</summary>
    public void Warn(string setting, string text) => m_warnings.Add((setting, text));

    /// <summary>Refuses a value that is not finite or not above zero.</summary>
    public void Positive(string setting, float value, string range)
    {
        if (!(value > 0f) || !float.IsFinite(value))
        {
            Refuse(setting, $"{Show(value)} is not allowed: {range}");
        }
    }

    /// <summary>Refuses a value that is not finite or below zero.</summary>
    public void NotNegative(string setting, float value, string range)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            Refuse(setting, $"{Show(value)} is not allowed: {range}");
        }
    }

    /// <summary>Refuses a value that is not finite or outside <paramref name="min"/> … <paramref name="max"/>.</summary>
    public void InRange(string setting, float value, float min, float max, string range)
    {
        if (!(value >= min && value <= max))
        {
            Refuse(setting, $"{Show(value)} is not allowed: {range}");
        }
    }

    /// <summary>Refuses a value that is not finite.</summary>
    public void Finite(string setting, float value)
    {
        if (!float.IsFinite(value))
        {
            Refuse(setting, $"{Show(value)} is not allowed: it must be a finite number.");
        }
    }

    /// <summary>The value as a message shows it.</summary>
    public static string Show(float value) => value.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}
