namespace Rodacor.Engine.Core;

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> m_lines = new();

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<(LogLevel level, string message)> lines
    {
        get
        {
            lock (m_lines)
            {
                return m_lines.ToArray();
            }
        }
    }

    /// <summary>Messages of the given level.</summary>
    public string[] Messages(LogLevel level)
    {
        lock (m_lines)
        {
            return m_lines.Where(l => l.level == level).Select(l => l.message).ToArray();
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (m_lines)
        {
            m_lines.Clear();
        }
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        lock (m_lines)
        {
            m_lines.Add((level, message));
        }
    }
}
