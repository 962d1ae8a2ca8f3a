using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Checks asset paths and maps them to files. Asset paths come from content and so from outside:
/// they are relative, use '/', and can never name a file outside the content root, not even
/// through a symbolic link.
/// </summary>
internal static class AssetPaths
{
    private const int MaxLinkHops = 40;

    /// <summary>Throws a clear error unless <paramref name="path"/> is a well-formed asset path; returns it without a trailing '/'.</summary>
    public static string Validate(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ContentException(path ?? "(null)", null, "an asset path must not be empty.");
        }
        if (path.Contains('\\', StringComparison.Ordinal))
        {
            throw new ContentException(path, null, "asset paths use '/' between folders, never '\\'.");
        }
        if (path.StartsWith('/') || path.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            throw new ContentException(path, null, "an asset path is relative to the content folder; absolute paths and drive letters are not allowed.");
        }
        foreach (var ch in path)
        {
            if (char.IsControl(ch))
            {
                throw new ContentException(path, null, "an asset path must not contain control characters.");
            }
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment is ".." or ".")
            {
                throw new ContentException(path, null, "an asset path must not contain '.' or '..' folders; it stays inside the content folder.");
            }
            if (segment.Length == 0)
            {
                throw new ContentException(path, null, "an asset path must not contain empty folder names ('//' or a trailing '/').");
            }
        }
        return path;
    }

    /// <summary>The full, link-free path of <paramref name="root"/> (the content folder itself may be a link).</summary>
    public static string CanonicalRoot(string root)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var info = new DirectoryInfo(full);
        if (info.Exists && info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null)
            {
                full = Path.TrimEndingDirectorySeparator(target.FullName);
            }
        }
        return full;
    }

    /// <summary>
    /// The real location of <paramref name="relative"/> (segments separated by '/') under
    /// <paramref name="root"/>, following links one hop at a time; throws when any hop leaves the root.
    /// A path that does not exist is returned as it would be.
    /// </summary>
    public static string ResolveInside(string root, string relative, string assetPath) =>
        Resolve(root, relative.Split('/'), assetPath, 0);

    private static string Resolve(string root, string[] segments, string assetPath, int hops)
    {
        var current = root;
        foreach (var segment in segments)
        {
            var next = Path.Join(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var link = info.LinkTarget;
            if (link is not null)
            {
                if (hops >= MaxLinkHops)
                {
                    throw new ContentException(assetPath, null, "too many symbolic links.");
                }
                // The current folder is already link-free, so a relative target resolves from it textually.
                var target = Path.GetFullPath(link, current);
                if (!IsUnder(root, target))
                {
                    throw new ContentException(assetPath, null, "the path leads through a symbolic link to a place outside the content folder.");
                }
                var rest = Path.GetRelativePath(root, target);
                next = rest == "." ? root : Resolve(root, rest.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar), assetPath, hops + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsUnder(string root, string path)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(root, path, comparison))
        {
            return true;
        }
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison);
    }

    /// <summary>The environment variable that names the content folder, overriding the search.</summary>
    public const string AssetsVariable = "RODACOR_ASSETS";

    /// <summary>
    /// The path of a file named relative to <paramref name="file"/>'s folder (a glTF buffer, a
    /// shader's source): <c>..</c> climbs a folder, <c>.</c> stays; null when it climbs out of the
    /// content folder. The result still needs <see cref="Validate"/>.
    /// </summary>
    public static string? Beside(string file, string relative)
    {
        var slash = file.LastIndexOf('/');
        var segments = new List<string>(slash < 0 ? [] : file[..slash].Split('/'));
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..")
            {
                if (segments.Count == 0)
                {
                    return null;
                }
                segments.RemoveAt(segments.Count - 1);
            }
            else if (segment != ".")
            {
                segments.Add(segment);
            }
        }
        return string.Join('/', segments);
    }

    /// <summary>
    /// The default content folder: the folder named by <c>RODACOR_ASSETS</c> when it is set, else
    /// <c>assets/</c> next to the executable, else the first found walking up from the current
    /// folder, then from the executable's folder (a build output inside the repository), each walk
    /// stopping at a repository root. Every content lookup (scenes, templates, meshes, shaders,
    /// fonts) starts from this one folder.
    /// </summary>
    public static string FindDefaultRoot() =>
        FindDefaultRoot(Environment.GetEnvironmentVariable(AssetsVariable), AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>As <see cref="FindDefaultRoot()"/>, with the variable's value given.</summary>
    public static string FindDefaultRoot(string? fromEnvironment, string executableFolder, string currentFolder) =>
        string.IsNullOrEmpty(fromEnvironment)
            ? FindDefaultRoot(executableFolder, currentFolder)
            : Path.GetFullPath(fromEnvironment);

    /// <summary>As <see cref="FindDefaultRoot()"/>, from the given executable and current folders.</summary>
    public static string FindDefaultRoot(string executableFolder, string currentFolder)
    {
        var besideExe = Path.Combine(executableFolder, "assets");
        if (Directory.Exists(besideExe))
        {
            return besideExe;
        }
        return WalkUp(currentFolder) ?? WalkUp(executableFolder) ?? besideExe;
    }

    private static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
            var isRepositoryRoot = Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git"));
            if (isRepositoryRoot)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>The last part of an asset path.</summary>
    public static string NameOf(string assetPath)
    {
        var slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }
}
