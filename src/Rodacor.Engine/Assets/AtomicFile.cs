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

    /// <summary>
    /// Writes several files as one change: all go to temporary files first; then each target is
    /// moved aside and replaced, and when any step fails the ones already replaced are put back.
    /// Either every file holds its new bytes or every file is as it was.
    /// </summary>
    public static void WriteAll(IReadOnlyList<(string filePath, byte[] bytes, string file)> files)
    {
        var temps = new string?[files.Count];
        var backups = new string?[files.Count];
        var replaced = 0;
        var current = string.Empty;
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                var (filePath, bytes, file) = files[i];
                current = file;
                var folder = Path.GetDirectoryName(filePath)!;
                Directory.CreateDirectory(folder);
                temps[i] = Path.Join(folder, $".{Path.GetFileName(filePath)}.{Guid.NewGuid():N}.tmp");
                using var stream = new FileStream(temps[i]!, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            for (; replaced < files.Count; replaced++)
            {
                var (filePath, _, file) = files[replaced];
                current = file;
                beforeReplace?.Invoke(temps[replaced]!);
                if (File.Exists(filePath))
                {
                    backups[replaced] = Path.Join(Path.GetDirectoryName(filePath)!, $".{Path.GetFileName(filePath)}.{Guid.NewGuid():N}.old");
                    File.Move(filePath, backups[replaced]!);
                }
                File.Move(temps[replaced]!, filePath);
                temps[replaced] = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(files, backups, replaced);
            throw new ContentException(current, null, $"the file cannot be written, so none of the {files.Count} files was changed: {e.Message}", e);
        }
        finally
        {
            foreach (var temp in temps)
            {
                if (temp is not null)
                {
                    TryDelete(temp);
                }
            }
        }
        foreach (var backup in backups)
        {
            if (backup is not null)
            {
                TryDelete(backup);
            }
        }
    }

    private static void RollBack(IReadOnlyList<(string filePath, byte[] bytes, string file)> files, string?[] backups, int replaced)
    {
        // The step that failed may have moved its target aside already: put that back too.
        var last = Math.Min(replaced, files.Count - 1);
        for (var i = last; i >= 0; i--)
        {
            var target = files[i].filePath;
            try
            {
                if (backups[i] is { } backup)
                {
                    File.Move(backup, target, overwrite: true);
                }
                else if (i < replaced)
                {
                    File.Delete(target);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{files[i].file}: could not be put back after a failed save ({e.Message}); its previous content is in {backups[i] ?? "no backup"}.");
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
