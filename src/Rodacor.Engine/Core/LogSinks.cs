namespace Rodacor.Engine.Core;

/// <summary>A set of sinks that a log line is handed to, in order.</summary>
public sealed class LogSinks : ILogSink
{
    private ILogSink[] m_sinks = [];
    private readonly object m_gate = new();

    /// <summary>Sinks that take lines when no world is current; the console by default.</summary>
    public static LogSinks global { get; } = new LogSinks(new ConsoleLogSink());

    /// <summary>Makes a set of the given sinks.</summary>
    public LogSinks(params ILogSink[] sinks) => m_sinks = sinks;

    /// <summary>Adds a sink.</summary>
    public void Add(ILogSink sink)
    {
        lock (m_gate)
        {
            m_sinks = [.. m_sinks, sink];
        }
    }

    /// <summary>Removes a sink.</summary>
    public void Remove(ILogSink sink)
    {
        lock (m_gate)
        {
            m_sinks = Array.FindAll(m_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        var sinks = m_sinks;
        for (var i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(level, message);
        }
    }
}
