namespace Rodacor.Engine.Platform;

/// <summary>A cursor over rows already in memory, with the columns "_id", "title" and "_data".</summary>
public sealed class MediaRowCursor : IMediaCursor
{
    /// <summary>The id column's name.</summary>
    public const string IdColumn = "_id";

    /// <summary>The title column's name.</summary>
    public const string TitleColumn = "title";

    /// <summary>The path column's name.</summary>
    public const string DataColumn = "_data";

    private readonly IReadOnlyList<MediaRow> m_rows;
    private readonly string[] m_columns;
    private readonly Action<MediaRowCursor>? m_closed;
    private int m_position = -1;

    /// <summary>
    /// A cursor over <paramref name="rows"/> answering the asked <paramref name="columns"/> (unknown
    /// names are left out); <paramref name="closed"/> is told once when it closes.
    /// </summary>
    public MediaRowCursor(IReadOnlyList<MediaRow> rows, string[] columns, Action<MediaRowCursor>? closed = null)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(columns);
        m_rows = rows;
        m_columns = Array.FindAll(columns, c => c is IdColumn or TitleColumn or DataColumn);
        m_closed = closed;
    }

    /// <inheritdoc/>
    public bool isClosed { get; private set; }

    /// <summary>The number of rows.</summary>
    public int count => m_rows.Count;

    /// <inheritdoc/>
    public bool MoveToFirst()
    {
        Open();
        m_position = 0;
        return m_rows.Count > 0;
    }

    /// <inheritdoc/>
    public bool MoveToNext()
    {
        Open();
        if (m_position < m_rows.Count)
        {
            m_position++;
        }
        return m_position < m_rows.Count;
    }

    /// <inheritdoc/>
    public int GetColumnIndex(string name) => Array.IndexOf(m_columns, name);

    /// <inheritdoc/>
    public long GetLong(int column) => Column(column) == IdColumn
        ? Row().id
        : throw new InvalidOperationException($"The column {Column(column)} is not a number.");

    /// <inheritdoc/>
    public string GetString(int column)
    {
        var row = Row();
        return Column(column) switch
        {
            IdColumn => row.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            TitleColumn => row.title,
            _ => row.data,
        };
    }

    /// <inheritdoc/>
    public void Close()
    {
        if (isClosed)
        {
            return;
        }
        isClosed = true;
        m_closed?.Invoke(this);
    }

    /// <inheritdoc/>
    public void Dispose() => Close();

    private void Open()
    {
        if (isClosed)
        {
            throw new InvalidOperationException("The cursor is closed.");
        }
    }

    private string Column(int column) => column >= 0 && column < m_columns.Length
        ? m_columns[column]
        : throw new InvalidOperationException($"The answer has no column {column}.");

    private MediaRow Row()
    {
        Open();
        return m_position >= 0 && m_position < m_rows.Count ? m_rows[m_position] : throw new InvalidOperationException("The cursor is not on a row.");
    }
}
