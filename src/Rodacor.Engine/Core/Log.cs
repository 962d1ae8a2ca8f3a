namespace Rodacor.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and facts.</summary>
    Info = 0,

    /// <summary>Something odd that the game carries on past.</summary>
    Warning = 1,

    /// <summary>A step that failed and was skipped.</summary>
    Error = 2,
}

/// <summary>Receives log lines; sinks are called on whichever thread logs, so they must be thread-safe.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Lines go to every sink of the current world's log, or to the process-wide
/// sinks when no world is current. Short English texts, prefixed by the object's name where the
/// game does so.
/// </summary>
public static class Log
{
    /// <summary>Writes an info line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line for an exception, the message first so that it is never hidden.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var head = context is null ? exception.Message : $"{context}: {exception.Message}";
        Write(LogLevel.Error, $"{head}\n{exception.GetType().Name}: {exception.StackTrace}");
    }

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string message)
    {
        var log = World.TryGetCurrent()?.log ?? LogSinks.global;
        log.Write(level, message);
    }
}
