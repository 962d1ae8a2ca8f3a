using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The media store of tests: the rows it is given, or the failure it is told to give. It counts
/// the cursors still open, so a test can see that every answer was released.
/// </summary>
public sealed class FakeMediaStore : WorldModule, IMediaStore
{
    private readonly List<MediaRow> m_rows = new();
    private int m_open;
    private int m_queries;

    /// <summary>The rows every query answers, in order.</summary>
    public List<MediaRow> rows => m_rows;

    /// <summary>When set, every query fails with this message.</summary>
    public string? failWith { get; set; }

    /// <summary>When set, reading the cursor fails after this many rows (a cursor failing midway).</summary>
    public int? failAfterRows { get; set; }

    /// <summary>Cursors handed out and not closed yet.</summary>
    public int openCursors => Volatile.Read(ref m_open);

    /// <summary>Queries answered or failed so far.</summary>
    public int queries => Volatile.Read(ref m_queries);

    /// <summary>Adds a row for the file at <paramref name="path"/>, with the next id.</summary>
    public FakeMediaStore Add(string title, string path)
    {
        m_rows.Add(new MediaRow(m_rows.Count + 1, title, path));
        return this;
    }

    /// <inheritdoc/>
    public IMediaCursor Query(string[] columns)
    {
        Interlocked.Increment(ref m_queries);
        if (failWith is { } message)
        {
            throw new MediaStoreException(message);
        }
        Interlocked.Increment(ref m_open);
        IReadOnlyList<MediaRow> answer = failAfterRows is { } limit ? new FailingRows(m_rows.ToArray(), limit) : m_rows.ToArray();
        return new MediaRowCursor(answer, columns, _ => Interlocked.Decrement(ref m_open));
    }

    /// <summary>Rows that throw once a read goes past the limit, as a store that breaks mid-answer.</summary>
    private sealed class FailingRows(MediaRow[] rows, int limit) : IReadOnlyList<MediaRow>
    {
        public MediaRow this[int index] => index < limit ? rows[index] : throw new MediaStoreException("The music library stopped answering.");

        public int Count => rows.Length;

        public IEnumerator<MediaRow> GetEnumerator() => ((IEnumerable<MediaRow>)rows).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => rows.GetEnumerator();
    }
}
