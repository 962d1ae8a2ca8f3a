namespace Rodacor.Engine.Networking;

/// <summary>
/// The in-memory twin of a network: hosts listen under a port number and clients connect to it.
/// Every message is copied into the receiver's queue and handed out at the receiver's next poll,
/// never inside the sender's call, so one world's step never runs another's handlers.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<int, MemoryTransport> m_hosts = new();
    private int m_nextPort = 40000;

    /// <summary>Makes a transport on this network.</summary>
    public MemoryTransport CreateTransport() => new(this);

    internal int Listen(MemoryTransport host, int port)
    {
        if (port == 0)
        {
            while (m_hosts.ContainsKey(m_nextPort))
            {
                m_nextPort++;
            }
            port = m_nextPort++;
        }
        if (!m_hosts.TryAdd(port, host))
        {
            throw new InvalidOperationException($"Port {port} is already in use on this network.");
        }
        return port;
    }

    internal void Unlisten(int port) => m_hosts.Remove(port);

    internal MemoryTransport? Host(int port) => m_hosts.TryGetValue(port, out var host) ? host : null;
}
