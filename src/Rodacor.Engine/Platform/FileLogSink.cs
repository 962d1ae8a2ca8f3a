using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// Writes the log to a file in the logs folder, starting a new file when it grows past a size and
/// keeping the last few. Thread-safe; a failing disk turns the sink off rather than the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_gate = new();
    private readonly string m_path;
    private readonly long m_maxBytes;
    private readonly int m_keep;
    private StreamWriter? m_writer;

    /// <summary>Opens (appending) <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    public FileLogSink(string folder, string fileName = "rodacor.log", long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        Directory.CreateDirectory(folder);
        m_path = Path.Combine(folder, fileName);
        m_maxBytes = maxBytes;
        m_keep = keep;
        Open();
    }

    /// <summary>The file being written.</summary>
    public string path => m_path;

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        lock (m_gate)
        {
            if (m_writer is null)
            {
                return;
            }
            try
            {
                m_writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}");
                if (m_writer.BaseStream.Length > m_maxBytes)
                {
                    Roll();
                }
            }
            catch (IOException)
            {
                m_writer.Dispose();
                m_writer = null;
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (m_gate)
        {
            m_writer?.Dispose();
            m_writer = null;
        }
    }

    private void Open()
    {
        try
        {
            m_writer = new StreamWriter(new FileStream(m_path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_writer = null;
        }
    }

    private void Roll()
    {
        m_writer?.Dispose();
        for (var i = m_keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? m_path : $"{m_path}.{i - 1}";
            var to = $"{m_path}.{i}";
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
        Open();
    }
}
