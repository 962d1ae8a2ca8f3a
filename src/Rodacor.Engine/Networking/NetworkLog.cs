using System.Globalization;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// The log of everything a peer can make us say: each distinct line is written at most a few
/// times per second of running time, and all of them together at most
/// <see cref="TotalLinesPerSecond"/>, so that a flood of bad messages cannot fill the log. What was
/// held back is counted and the count written with the next line that gets through.
/// </summary>
public static class NetworkLog
{
    /// <summary>Lines of one text written per second before the rest are counted.</summary>
    public const int LinesPerSecond = 5;

    /// <summary>Lines of all texts together written per second.</summary>
    public const int TotalLinesPerSecond = 20;

    private sealed class Limiter
    {
        public readonly Dictionary<string, (float windowStart, int written, int held)> lines = new(StringComparer.Ordinal);
        public float totalWindowStart = float.NegativeInfinity;
        public int totalWritten;
        public int totalHeld;
    }

    private static readonly WorldLocal<Limiter> s_limiter = new(_ => new Limiter());

    /// <summary>Writes <paramref name="text"/> at <paramref name="level"/> unless it was written too often this second.</summary>
    public static void Write(LogLevel level, string text)
    {
        var world = World.TryGetCurrent();
        if (world is null)
        {
            return;
        }
        var limiter = s_limiter.Get(world);
        var now = world.time.time;
        limiter.lines.TryGetValue(text, out var entry);
        var line = text;
        if (entry.written == 0 || now - entry.windowStart >= 1f)
        {
            if (entry.held > 0)
            {
                line = string.Create(CultureInfo.InvariantCulture, $"{text} ({entry.held} more like it held back)");
            }
            entry = (now, 0, 0);
        }
        if (now - limiter.totalWindowStart >= 1f)
        {
            if (limiter.totalHeld > 0)
            {
                Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"{limiter.totalHeld} network log line(s) held back in the last second."));
            }
            limiter.totalWindowStart = now;
            limiter.totalWritten = 0;
            limiter.totalHeld = 0;
        }
        if (entry.written >= LinesPerSecond || limiter.totalWritten >= TotalLinesPerSecond)
        {
            entry.held++;
            limiter.totalHeld++;
            limiter.lines[text] = entry;
            return;
        }
        limiter.totalWritten++;
        entry.written++;
        if (limiter.lines.Count > 4096)
        {
            limiter.lines.Clear();
        }
        limiter.lines[text] = entry;
        Log.Write(level, line);
    }

    /// <summary>An info line, through the filter and the limit.</summary>
    public static void Info(string text)
    {
        if (LogFilter.logInfo)
        {
            Write(LogLevel.Info, text);
        }
    }

    /// <summary>A warning, through the filter and the limit.</summary>
    public static void Warning(string text)
    {
        if (LogFilter.logWarn)
        {
            Write(LogLevel.Warning, text);
        }
    }

    /// <summary>An error, through the filter and the limit.</summary>
    public static void Error(string text)
    {
        if (LogFilter.logError)
        {
            Write(LogLevel.Error, text);
        }
    }
}
