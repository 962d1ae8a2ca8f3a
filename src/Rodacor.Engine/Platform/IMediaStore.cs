namespace Rodacor.Engine.Platform;

/// <summary>
/// The device's music library as a table of audio files, one row per file. May be called from any
/// thread: a library of thousands of files takes a while, so callers query it off the main thread.
/// </summary>
public interface IMediaStore
{
    /// <summary>
    /// Answers a query for the audio files with the asked <paramref name="columns"/> ("_id",
    /// "title", "_data"), in the store's own stable order. The caller closes the cursor.
    /// </summary>
    /// <exception cref="MediaStoreException">The library cannot be read; the message says why.</exception>
    IMediaCursor Query(string[] columns);
}
