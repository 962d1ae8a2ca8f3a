namespace Rodacor.Engine.Core;

/// <summary>
/// A component or asset whose settings have a physical range. Content calls
/// <see cref="CheckSettings"/> once its settings are read: a refused value fails the load with the
/// file, the JSON path and the checker's sentence; a warning is logged with the same place and the
/// value is kept.
/// </summary>
public interface ICheckedSettings
{
    /// <summary>Reports every setting outside the range that makes sense through <paramref name="check"/>.</summary>
    void CheckSettings(SettingsChecker check);
}
