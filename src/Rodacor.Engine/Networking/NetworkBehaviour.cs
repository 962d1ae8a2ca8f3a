using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

/// <summary>
/// A networked script: it reads its object's <see cref="NetworkIdentity"/>, takes part in the
/// per-object state synchronisation (dirty bits, serialise and deserialise callbacks with the
/// initial flag, a send interval and a channel of its own) and hears when its object becomes the
/// local player's. Each script's state block is framed on the wire, so one that reads less than
/// it was sent cannot shift the next.
/// </summary>
public abstract class NetworkBehaviour : Script
{
    private NetworkIdentity? m_identity;

    /// <summary>The object's identity (looked up on first use).</summary>
    public NetworkIdentity? networkIdentity => m_identity == null ? m_identity = GetComponent<NetworkIdentity>() : m_identity;

    /// <summary>The object's network id.</summary>
    public NetworkInstanceId netId => networkIdentity?.netId ?? default;

    /// <summary>Whether this copy is the host's.</summary>
    public bool isServer => networkIdentity?.isServer ?? false;

    /// <summary>Whether this copy is seen by a client of this peer.</summary>
    public bool isClient => networkIdentity?.isClient ?? false;

    /// <summary>Whether this is the local player's object.</summary>
    public bool isLocalPlayer => networkIdentity?.isLocalPlayer ?? false;

    /// <summary>Whether this peer is the authority over the object.</summary>
    public bool hasAuthority => networkIdentity?.hasAuthority ?? false;

    /// <summary>On the host: the owner's connection.</summary>
    public NetworkConnection? connectionToClient => networkIdentity?.connectionToClient;

    /// <summary>On a client: the connection to the host.</summary>
    public NetworkConnection? connectionToServer => networkIdentity?.connectionToServer;

    /// <summary>The bits of state changed and not yet sent; the layer sends them at most once per send interval.</summary>
    public uint syncVarDirtyBits { get; private set; }

    internal float lastSendTime { get; set; } = float.NegativeInfinity;

    /// <summary>Adds <paramref name="dirtyBit"/> to the bits already set.</summary>
    public void SetDirtyBit(uint dirtyBit) => syncVarDirtyBits |= dirtyBit;

    /// <summary>Clears every dirty bit (the layer does so after it sent them).</summary>
    public void ClearAllDirtyBits() => syncVarDirtyBits = 0;

    /// <summary>Writes this script's state; <paramref name="initialState"/> when the object is first sent to a peer.</summary>
    /// <returns>Whether anything worth sending was written.</returns>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState) => false;

    /// <summary>Reads what <see cref="OnSerialize"/> wrote on the host; reads past the block's end throw and are dropped by the layer.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
    }

    /// <summary>Whether <paramref name="conn"/> may see this object when it joins; all may by default.</summary>
    public virtual bool OnCheckObserver(NetworkConnection conn) => true;

    /// <summary>Seconds between two state sends of this script.</summary>
    public virtual float GetNetworkSendInterval() => 0.1f;

    /// <summary>The channel of this script's state sends.</summary>
    public virtual int GetNetworkChannel() => 0;

    /// <summary>The object was spawned on this peer's client side (on a client, or on a host with its own client), before its start.</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>The object became this peer's local player object (right after it was spawned here).</summary>
    public virtual void OnStartLocalPlayer()
    {
    }
}
