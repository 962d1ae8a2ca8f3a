namespace Rodacor.Engine.Networking;

/// <summary>
/// One received message as a handler sees it: its type, the connection it came on and a reader
/// placed just after the 4-byte header. The layer reuses the object: keep nothing of it past the call.
/// </summary>
public sealed class NetworkMessage
{
    /// <summary>The message's 16-bit type.</summary>
    public short msgType { get; internal set; }

    /// <summary>The connection the message came on (on the host, the sender's connection).</summary>
    public NetworkConnection conn { get; internal set; } = null!;

    /// <summary>Reads the payload; reads past its end throw <see cref="NetworkReadException"/>, which the layer handles.</summary>
    public NetworkReader reader { get; } = new(Array.Empty<byte>());

    /// <summary>The channel it came on.</summary>
    public int channelId { get; internal set; }
}
