using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The music library of a desktop: the audio files below one folder (the user's music folder
/// unless told otherwise), sorted by path, with titles from their tags or else their file names.
/// Every query reads the folder afresh. A row's id is made from the file's path, so it stays the
/// same between runs while the file stays where it is.
/// </summary>
public sealed class DesktopMediaStore : WorldModule, IMediaStore
{
    /// <summary>
    /// The endings of the files listed: the usual audio files, as a phone's library lists them, also
    /// those the player cannot decode (it then reports the track and steps on).
    /// </summary>
    public static readonly string[] audioExtensions = [".mp3", ".wav", ".ogg", ".oga", ".flac", ".m4a", ".aac", ".opus", ".wma"];

    private static readonly EnumerationOptions s_options = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        MatchCasing = MatchCasing.CaseInsensitive,
        ReturnSpecialDirectories = false,
    };

    /// <summary>A store over <paramref name="folder"/>, or over the user's music folder when it is null or empty.</summary>
    public DesktopMediaStore(string? folder = null)
    {
        this.folder = Path.GetFullPath(string.IsNullOrWhiteSpace(folder) ? AppFolders.musicPath : folder);
    }

    /// <summary>The folder read, absolute.</summary>
    public string folder { get; }

    /// <inheritdoc/>
    public IMediaCursor Query(string[] columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        return new MediaRowCursor(Scan(), columns);
    }

    /// <summary>Reads the folder: one row per audio file, in ordinal path order.</summary>
    /// <exception cref="MediaStoreException">The folder is missing or cannot be read.</exception>
    public List<MediaRow> Scan()
    {
        if (File.Exists(folder))
        {
            throw new MediaStoreException($"The music folder is a file, not a folder: {folder}");
        }
        if (!Directory.Exists(folder))
        {
            throw new MediaStoreException($"The music folder does not exist: {folder}");
        }
        var paths = new List<string>();
        try
        {
            // The top folder is read without the skipping of unreadable entries, so that a folder
            // the player may not read says so instead of looking empty.
            using (var top = Directory.EnumerateFileSystemEntries(folder).GetEnumerator())
            {
                top.MoveNext();
            }
            foreach (var path in Directory.EnumerateFiles(folder, "*", s_options))
            {
                if (IsAudio(path))
                {
                    paths.Add(path);
                }
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            throw new MediaStoreException($"The music folder cannot be read: {folder} ({e.Message})", e);
        }
        paths.Sort(StringComparer.Ordinal);
        var rows = new List<MediaRow>(paths.Count);
        var ids = new HashSet<long>();
        foreach (var path in paths)
        {
            var id = IdOf(Path.GetRelativePath(folder, path));
            // Two paths with one hash: the later path in path order takes the next free id, which
            // keeps both stable while neither file moves.
            while (!ids.Add(id))
            {
                id = id == long.MaxValue ? 1 : id + 1;
            }
            rows.Add(new MediaRow(id, TitleOf(path), path));
        }
        return rows;
    }

    /// <summary>Whether the file is listed, by its ending.</summary>
    public static bool IsAudio(string path)
    {
        var extension = Path.GetExtension(path);
        foreach (var known in audioExtensions)
        {
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The title tag of the file, or its name without the ending when it has none or cannot be read.</summary>
    public static string TitleOf(string path)
    {
        try
        {
            if (new FileInfo(path).Length > 0)
            {
                using var file = TagLib.File.Create(path);
                var title = file.Tag.Title?.Trim();
                if (!string.IsNullOrEmpty(title))
                {
                    return title;
                }
            }
        }
        catch (Exception)
        {
            // A damaged or unknown file still shows by its name; the player reports it if it cannot play it.
        }
        return Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>A positive id from the path below the folder (64-bit FNV-1a of its UTF-16 text).</summary>
    internal static long IdOf(string relativePath)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in relativePath)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        var id = (long)(hash & long.MaxValue);
        return id == 0 ? 1 : id;
    }
}
