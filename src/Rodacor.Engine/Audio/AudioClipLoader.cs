namespace Rodacor.Engine.Audio;

/// <summary>
/// Loads sound files from outside the content folder (the player's music): <c>.mp3</c> files
/// stream on a background thread, <c>.wav</c> and <c>.ogg</c> are decoded at once. Main thread.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>The URL prefix of local files; it is removed as it stands, without URL decoding.</summary>
    public const string FilePrefix = "file://";

    /// <summary>
    /// Starts loading <paramref name="urlOrPath"/> (an absolute path, or one behind "file://") as a
    /// streamed clip and returns it at once in <see cref="AudioDataLoadState.Loading"/>; poll its
    /// <see cref="AudioClip.loadState"/> each frame. A path that is not absolute, or a file that
    /// cannot be decoded, ends in <see cref="AudioDataLoadState.Failed"/> with a message naming it;
    /// nothing is thrown.
    /// </summary>
    public static AudioClip LoadStreamed(string urlOrPath)
    {
        ArgumentNullException.ThrowIfNull(urlOrPath);
        var path = PathOf(urlOrPath);
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(path));
        if (!Path.IsPathFullyQualified(path))
        {
            clip.FailLoad($"{urlOrPath}: not an absolute path to a file.");
            return clip;
        }
        if (!File.Exists(path))
        {
            clip.FailLoad($"{path}: no such file.");
            return clip;
        }
        Mp3Loader.Start(clip, path, path);
        return clip;
    }

    /// <summary>
    /// Decodes <paramref name="path"/> (.wav or .ogg, by its extension) whole on the calling thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The file cannot be read or decoded; the message names it.</exception>
    public static AudioClip LoadWhole(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var stream = File.OpenRead(path);
            return Decode(Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The file a URL or path names: "file://" is cut off literally ("%20" stays "%20").</summary>
    public static string PathOf(string urlOrPath)
    {
        ArgumentNullException.ThrowIfNull(urlOrPath);
        return urlOrPath.StartsWith(FilePrefix, StringComparison.Ordinal) ? urlOrPath[FilePrefix.Length..] : urlOrPath;
    }

    internal static AudioClip Decode(string name, string extension, Stream stream, string shownName)
    {
        if (stream.CanSeek && stream.Length == 0)
        {
            throw new InvalidDataException($"{shownName}: the file is empty.");
        }
        try
        {
            return extension.ToLowerInvariant() switch
            {
                ".wav" => AudioDecoders.Wav(name, stream),
                ".ogg" => AudioDecoders.Ogg(name, stream),
                _ => throw new InvalidDataException($"sounds of kind \"{extension}\" are read as .wav or .ogg only."),
            };
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{shownName}: cannot be decoded: {e.Message}", e);
        }
    }
}
