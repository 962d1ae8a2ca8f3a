namespace Rodacor.Engine.Platform;

/// <summary>
/// The app's folders on this desktop, following the XDG base directories on Linux and the
/// usual places elsewhere. Each folder is made on first use.
/// </summary>
public static class AppFolders
{
    /// <summary>The app's folder name.</summary>
    public const string appName = "rodacor";

    private static string? s_persistentOverride;
    private static string? s_temporaryOverride;
    private static string? s_configOverride;

    /// <summary>Where <see cref="persistentDataPath"/> is, without making the folder (which may not be possible: a read-only home).</summary>
    public static string persistentDataLocation => Path.GetFullPath(s_persistentOverride ?? Path.Combine(DataHome(), appName));

    /// <summary>Where the app keeps what must last between runs (settings store).</summary>
    public static string persistentDataPath => Ensure(s_persistentOverride ?? Path.Combine(DataHome(), appName));

    /// <summary>A private folder under the system's temporary folder (screenshots before sharing).</summary>
    public static string temporaryCachePath => Ensure(s_temporaryOverride ?? Path.Combine(Path.GetTempPath(), $"{appName}-{Environment.UserName}"));

    /// <summary>Where the app keeps the player's settings (the settings store), following XDG_CONFIG_HOME.</summary>
    public static string configPath => Ensure(s_configOverride ?? Path.Combine(ConfigHome(), appName));

    /// <summary>Where the app keeps its logs.</summary>
    public static string logsPath => Ensure(Path.Combine(StateHome(), appName, "logs"));

    /// <summary>The user's pictures folder, where saved screenshots go.</summary>
    public static string picturesPath
    {
        get
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures))
            {
                pictures = Path.Combine(Home(), "Pictures");
            }
            return Ensure(Path.Combine(pictures, "Rodacor"));
        }
    }

    /// <summary>The user's music folder.</summary>
    public static string musicPath
    {
        get
        {
            var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
            return string.IsNullOrEmpty(music) ? Path.Combine(Home(), "Music") : music;
        }
    }

    /// <summary>Points the persistent and temporary folders elsewhere (tests, portable installs); null restores the default.</summary>
    public static void Override(string? persistent, string? temporary)
    {
        s_persistentOverride = persistent;
        s_temporaryOverride = temporary;
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return OperatingSystem.IsLinux() ? Path.Combine(Home(), ".local", "share") : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }

    /// <summary>Points the config folder elsewhere (tests, portable installs); null restores the default.</summary>
    public static void OverrideConfig(string? config) => s_configOverride = config;

    private static string ConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return OperatingSystem.IsLinux() ? Path.Combine(Home(), ".config") : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
    }

    private static string StateHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return OperatingSystem.IsLinux() ? Path.Combine(Home(), ".local", "state") : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }

    private static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
