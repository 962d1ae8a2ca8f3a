using System.Globalization;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The share sheet of the desktop, where there is no system sheet to hand a file to: the file is
/// copied into the user's pictures folder (the XDG pictures folder, else ~/Pictures) under
/// "Rodacor", with a new timestamped name each time, and the result says where it went. An
/// existing file is never replaced, also when several pictures land in the same second; a
/// folder that cannot be made or written and a full disk come back as failures, and a copy cut
/// short is removed rather than left behind.
/// </summary>
public sealed class DesktopShareSheet : WorldModule, IShareSheet
{
    /// <summary>How many names are tried for one second before giving up.</summary>
    private const int MaxNames = 1000;

    private readonly Func<DateTime> m_now;

    /// <summary>A share sheet that copies into the user's pictures folder, named by the local time.</summary>
    public DesktopShareSheet()
        : this(null)
    {
    }

    /// <summary>A share sheet that copies into <paramref name="folder"/> (null: the user's pictures folder), named by <paramref name="now"/> (null: the local time).</summary>
    public DesktopShareSheet(string? folder, Func<DateTime>? now = null)
    {
        this.folder = folder;
        m_now = now ?? (() => DateTime.Now);
    }

    /// <summary>The folder copies go to, or null for the user's pictures folder ("Rodacor" in it); made when needed.</summary>
    public string? folder { get; set; }

    /// <summary>Opens a new file for writing; a test replaces it to act out a full disk.</summary>
    internal Func<string, Stream> openDestination { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>The name a copy of <paramref name="fileName"/> gets at <paramref name="time"/>; <paramref name="index"/> above 1 tells apart copies made in the same second.</summary>
    public static string CopyName(string fileName, DateTime time, int index)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        if (string.IsNullOrEmpty(stem))
        {
            stem = "picture";
        }
        var stamp = time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        return index > 1 ? $"{stem}_{stamp}_{index}{extension}" : $"{stem}_{stamp}{extension}";
    }

    /// <inheritdoc/>
    public ShareResult Share(string filePath, string subject, string text)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return ShareResult.Failed($"The picture to share is missing: {filePath}");
        }
        string target;
        try
        {
            target = folder ?? AppFolders.picturesPath;
            Directory.CreateDirectory(target);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            var which = folder is null ? "the pictures folder" : $"the pictures folder {folder}";
            return ShareResult.Failed($"Cannot make {which}: {e.Message}");
        }
        var time = m_now();
        var name = Path.GetFileName(filePath);
        for (var index = 1; index <= MaxNames; index++)
        {
            var destination = Path.Combine(target, CopyName(name, time, index));
            if (File.Exists(destination) || Directory.Exists(destination))
            {
                continue;
            }
            Stream output;
            try
            {
                output = openDestination(destination);
            }
            catch (IOException) when (File.Exists(destination) || Directory.Exists(destination))
            {
                // Made by someone else between the look and the open: take the next name.
                continue;
            }
            catch (Exception e) when (IsFileSystemError(e))
            {
                return ShareResult.Failed($"Cannot save the picture in {target}: {e.Message}");
            }
            return Copy(filePath, output, destination, target);
        }
        return ShareResult.Failed($"Cannot save the picture in {target}: too many pictures named after {time:yyyy-MM-dd HH:mm:ss}.");
    }

    private static ShareResult Copy(string source, Stream output, string destination, string target)
    {
        try
        {
            using (output)
            {
                using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    input.CopyTo(output);
                }
                // A full disk may only show when the data reaches it.
                if (output is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    output.Flush();
                }
            }
            return ShareResult.Shared(destination);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            TryDelete(destination);
            return ShareResult.Failed($"Cannot save the picture in {target}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // Nothing more can be done; the failure itself is what gets reported.
        }
    }

    private static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;
}
