namespace Rodacor.Engine.Core;

/// <summary>
/// An ordered list that may change while it is walked: removal leaves a hole that is closed after
/// the walk, additions go to the end. Walking and removing allocate nothing.
/// </summary>
internal sealed class DispatchList<T> where T : class
{
    private T?[] m_items = new T?[16];
    private int m_count;
    private int m_walking;
    private bool m_holes;

    public int Count => m_count;

    public T? this[int index] => m_items[index];

    public void Add(T item)
    {
        if (m_count == m_items.Length)
        {
            Array.Resize(ref m_items, m_items.Length * 2);
        }
        m_items[m_count++] = item;
    }

    public void Remove(T item)
    {
        var index = Array.IndexOf(m_items, item, 0, m_count);
        if (index < 0)
        {
            return;
        }
        if (m_walking > 0)
        {
            m_items[index] = null;
            m_holes = true;
            return;
        }
        Array.Copy(m_items, index + 1, m_items, index, m_count - index - 1);
        m_items[--m_count] = null;
    }

    /// <summary>Marks the start of a walk; pair with <see cref="EndWalk"/>.</summary>
    public int BeginWalk()
    {
        m_walking++;
        return m_count;
    }

    public void EndWalk()
    {
        if (--m_walking > 0 || !m_holes)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < m_count; read++)
        {
            if (m_items[read] is { } item)
            {
                m_items[write++] = item;
            }
        }
        Array.Clear(m_items, write, m_count - write);
        m_count = write;
        m_holes = false;
    }
}
