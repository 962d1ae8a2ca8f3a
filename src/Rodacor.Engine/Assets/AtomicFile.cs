using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file in the same folder, flushed to
/// disk, which is then moved over the target. A crash or a failed write leaves the old file whole.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Lets tests fail a save between writing the temporary file and replacing the target.</summary>
    [ThreadStatic]
    internal static Action<string>? beforeReplace;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="filePath"/>; failures are content errors naming <paramref name="file"/>.</summary>
    public static void Write(string filePath, ReadOnlySpan<byte> bytes, string file)
    {
        string? temp = null;
        try
        {
            var folder = Path.GetDirectoryName(filePath)!;
            Directory.CreateDirectory(folder);
            // Its own extension keeps a left-over temporary file out of the content's names.
            temp = Path.Join(folder, $".{Path.GetFileName(filePath)}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, filePath, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, $"the file cannot be written: {e.Message}", e);
        }
        finally
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left; the target is untouched either way.
        }
    }
}
