namespace Rodacor;

/// <summary>
/// Checks a screenshot file name before any frame runs, so that a run that cannot save its picture
/// fails at once with one line instead of after all its frames.
/// </summary>
internal static class ScreenshotPath
{
    /// <summary>What is wrong with <paramref name="path"/> as a PNG to write, or null when it can be written.</summary>
    public static string? Check(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "the file name is empty; name a .png file, for example shot.png.";
        }
        if (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"'{path}' is a folder; name a .png file in it, for example {Path.Combine(path, "shot.png")}.";
        }
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"'{path}' does not end in .png; screenshots are PNG files.";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name ({e.Message}).";
        }
        if (File.Exists(full) && new FileInfo(full).IsReadOnly)
        {
            return $"'{full}' exists and is read-only.";
        }
        // The folder may not exist yet (it is made when the picture is written): try the nearest one that does.
        var folder = Path.GetDirectoryName(full);
        while (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (File.Exists(folder))
            {
                return $"'{folder}' is a file, so no folder can be made there.";
            }
            folder = Path.GetDirectoryName(folder);
        }
        return string.IsNullOrEmpty(folder) ? null : Writable(folder);
    }

    private static string? Writable(string folder)
    {
        var probe = Path.Combine(folder, $".rodacor-write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the folder '{folder}' ({e.Message}).";
        }
    }
}
