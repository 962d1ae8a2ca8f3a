using System.Collections.Concurrent;
using LiteNetLib;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking.LiteNet;

/// <summary>
/// LiteNetLib's log lines go to our log. LiteNetLib writes from its own threads, and our log
/// belongs to a world's main thread, so the lines wait in a queue until the next poll.
/// </summary>
internal sealed class LiteNetLogger : INetLogger
{
    private static readonly LiteNetLogger s_instance = new();
    private readonly ConcurrentQueue<(LogLevel level, string text)> m_lines = new();

    /// <summary>Installs the one process-wide logger (LiteNetLib keeps a single static one).</summary>
    public static LiteNetLogger Install()
    {
        NetDebug.Logger = s_instance;
        return s_instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (m_lines.Count > 1000)
        {
            return;
        }
        var text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
        var ours = level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        m_lines.Enqueue((ours, "LiteNetLib: " + text));
    }

    /// <summary>Writes the waiting lines to the current world's log.</summary>
    public void Drain()
    {
        while (m_lines.TryDequeue(out var line))
        {
            Log.Write(line.level, line.text);
        }
    }
}
