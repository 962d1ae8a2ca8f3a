namespace Rodacor.Engine.Rendering;

/// <summary>
/// One attribute array of a mesh with room to spare: writes of a changing size reuse the storage
/// (growing it by half again when outgrown), so a mesh rebuilt every frame — skid marks — settles
/// without garbage. Only the first <see cref="Length"/> items are the data.
/// </summary>
internal struct MeshChannel<T>
{
    private T[] m_items;
    private int m_count;

    public MeshChannel(T[] items)
    {
        m_items = items;
        m_count = items.Length;
    }

    public readonly int Length => m_count;

    public readonly Span<T> Span => m_items is null ? [] : m_items.AsSpan(0, m_count);

    public readonly ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count)
            {
                throw new IndexOutOfRangeException();
            }
            return ref m_items[index];
        }
    }

    public readonly T[] ToArray() => Span.ToArray();

    /// <summary>Sets the length, keeping the storage when it has room (new items are not cleared).</summary>
    public void SetLength(int count)
    {
        m_items ??= [];
        if (m_items.Length < count)
        {
            Array.Resize(ref m_items, Math.Max(count, m_items.Length + (m_items.Length / 2)));
        }
        m_count = count;
    }

    /// <summary>Replaces the data with <paramref name="source"/>, reusing the storage where it fits.</summary>
    public void Write(ReadOnlySpan<T> source)
    {
        if (m_items is null || m_items.Length < source.Length)
        {
            // Data of a new size: exact the first time, with room to grow after that.
            m_items = new T[m_items is null || m_count == 0 ? source.Length : Math.Max(source.Length, m_items.Length + (m_items.Length / 2))];
        }
        source.CopyTo(m_items);
        m_count = source.Length;
    }

    public static implicit operator MeshChannel<T>(T[] items) => new(items);

    public static implicit operator ReadOnlySpan<T>(MeshChannel<T> channel) => channel.Span;
}
