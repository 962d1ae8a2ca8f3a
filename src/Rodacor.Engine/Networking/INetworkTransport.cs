namespace Rodacor.Engine.Networking;

/// <summary>
/// What carries the layer's messages between peers: LiteNetLib over UDP on a desktop, an
/// in-memory twin in tests. Every event is handed out inside <see cref="Poll"/>, on the main
/// thread; nothing arrives between two polls.
/// </summary>
public interface INetworkTransport : IDisposable
{
    /// <summary>Listens for clients on <paramref name="port"/> (0: any free port); peers must present <paramref name="key"/>.</summary>
    /// <returns>The port listened on.</returns>
    int Listen(int port, string key);

    /// <summary>Connects to a host with <paramref name="key"/>; the connection is reported by a later poll.</summary>
    /// <returns>The id of the connection being made.</returns>
    int Connect(string host, int port, string key);

    /// <summary>Hands every event that arrived since the last poll to <paramref name="events"/>.</summary>
    void Poll(ITransportEvents events);

    /// <summary>Queues one message for a connection on a channel (0: reliable and ordered).</summary>
    /// <returns>Whether the connection exists.</returns>
    bool Send(int connectionId, ReadOnlySpan<byte> message, int channel);

    /// <summary>Sends what was queued now rather than on the transport's own tick.</summary>
    void Flush();

    /// <summary>Closes a connection, telling the peer <paramref name="reason"/>.</summary>
    void Disconnect(int connectionId, string reason);

    /// <summary>The round-trip time of a connection in milliseconds, or −1 when unknown.</summary>
    int RoundTripTime(int connectionId);

    /// <summary>Closes every connection and stops listening.</summary>
    void Stop();
}
