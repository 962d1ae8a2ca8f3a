using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// Makes an object networked: its network id (the same on every peer), its owner and observers,
/// and which side this copy is on. The layer fills these in when it spawns the object; scripts read them.
/// </summary>
public sealed class NetworkIdentity : Script
{
    private readonly List<NetworkConnection> m_observers = new();
    private NetworkBehaviour[]? m_behaviours;

    /// <summary>The owner's copy is the authority over the object's state (a player's car); set in the template.</summary>
    public bool localPlayerAuthority;

    /// <summary>The object's network id; 0 until spawned.</summary>
    public NetworkInstanceId netId { get; internal set; }

    /// <summary>The template the object was made from, the same on every peer.</summary>
    public string assetPath { get; internal set; } = string.Empty;

    /// <summary>Whether this copy is the host's.</summary>
    public bool isServer { get; internal set; }

    /// <summary>Whether this copy is seen by a client of this peer (a client's copy, or the host's with its own client).</summary>
    public bool isClient { get; internal set; }

    /// <summary>Whether this is the player object of this peer's own client.</summary>
    public bool isLocalPlayer { get; internal set; }

    /// <summary>Whether this peer is the authority over the object (its owner, with <see cref="localPlayerAuthority"/>).</summary>
    public bool hasAuthority { get; internal set; }

    /// <summary>On the host: the connection of the client that owns the object, or null.</summary>
    public NetworkConnection? connectionToClient { get; internal set; }

    /// <summary>On a client: the connection to the host.</summary>
    public NetworkConnection? connectionToServer { get; internal set; }

    /// <summary>On the host: the connections that see this object.</summary>
    public IReadOnlyList<NetworkConnection> observers => m_observers;

    /// <summary>The networked scripts of the object, in component order: the order of its state blocks.</summary>
    public NetworkBehaviour[] networkBehaviours => m_behaviours ??= sceneObject.GetComponents<NetworkBehaviour>();

    internal void AddObserver(NetworkConnection conn)
    {
        if (!m_observers.Contains(conn))
        {
            m_observers.Add(conn);
        }
    }

    internal void RemoveObserver(NetworkConnection conn) => m_observers.Remove(conn);

    internal void ClearObservers() => m_observers.Clear();

    /// <summary>Whether every script lets <paramref name="conn"/> see this object.</summary>
    internal bool OnCheckObserver(NetworkConnection conn)
    {
        var behaviours = networkBehaviours;
        for (var i = 0; i < behaviours.Length; i++)
        {
            if (!behaviours[i].OnCheckObserver(conn))
            {
                return false;
            }
        }
        return true;
    }
}
