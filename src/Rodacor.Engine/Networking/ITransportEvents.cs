namespace Rodacor.Engine.Networking;

/// <summary>Receives a transport's events inside <see cref="INetworkTransport.Poll"/>, on the main thread.</summary>
public interface ITransportEvents
{
    /// <summary>A connection is open (a client joined, or this client reached its host).</summary>
    void OnConnected(int connectionId, string address);

    /// <summary>A connection closed or could not be made; <paramref name="reason"/> says why, in words.</summary>
    void OnDisconnected(int connectionId, string reason);

    /// <summary>A message arrived; <paramref name="message"/> is valid only during the call.</summary>
    void OnData(int connectionId, byte[] message, int offset, int count, int channel);

    /// <summary>A connection was refused before it opened (a wrong key); <paramref name="reason"/> says why.</summary>
    void OnRefused(string address, string reason);
}
