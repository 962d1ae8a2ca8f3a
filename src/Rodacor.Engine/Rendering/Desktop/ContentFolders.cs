namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>Finds the game's <c>assets</c> folder: next to the program, or above it while developing.</summary>
internal static class ContentFolders
{
    /// <summary>The folder <c>assets/{sub}</c>, or null when none is found.</summary>
    public static string? Find(string sub)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("RODACOR_ASSETS");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(Path.Combine(fromEnvironment, sub)))
        {
            return Path.Combine(fromEnvironment, sub);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", sub);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
