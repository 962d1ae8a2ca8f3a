namespace Rodacor.Engine.Platform;

/// <summary>
/// Rows of a media store answer, read one at a time. It starts before the first row; close it
/// (or dispose it) when done, whatever happened while reading.
/// </summary>
public interface IMediaCursor : IDisposable
{
    /// <summary>Moves to the first row; false when there is none.</summary>
    bool MoveToFirst();

    /// <summary>Moves to the next row; false past the last one.</summary>
    bool MoveToNext();

    /// <summary>The index of the column named <paramref name="name"/>, or −1 when the answer has none.</summary>
    int GetColumnIndex(string name);

    /// <summary>The current row's value of a numeric column.</summary>
    /// <exception cref="InvalidOperationException">No current row, or the column is not numeric.</exception>
    long GetLong(int column);

    /// <summary>The current row's value of a column as text.</summary>
    /// <exception cref="InvalidOperationException">No current row, or no such column.</exception>
    string GetString(int column);

    /// <summary>Releases the cursor; later reads fail. Closing twice is harmless.</summary>
    void Close();

    /// <summary>Whether <see cref="Close"/> has run.</summary>
    bool isClosed { get; }
}
