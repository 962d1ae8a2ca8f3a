namespace Rodacor.Engine.Networking;

/// <summary>Handles one message; runs on the main thread inside the frame's network poll.</summary>
public delegate void NetworkMessageDelegate(NetworkMessage netMsg);
