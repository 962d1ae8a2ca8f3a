using System.Text;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Networking;

public sealed partial class NetworkServer
{
    /// <summary>
    /// Makes <paramref name="obj"/> a networked object of the host: gives it the next network id,
    /// <paramref name="owner"/> as its owner (null: the host's), every ready connection as an
    /// observer, and spawns it on each of them with its scripts' initial state.
    /// </summary>
    /// <exception cref="InvalidOperationException">The host is not running, or the object has no <see cref="NetworkIdentity"/>.</exception>
    public NetworkIdentity Spawn(SceneObject obj, NetworkConnection? owner)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!active)
        {
            throw new InvalidOperationException("The host is not running.");
        }
        var identity = obj.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException($"{obj.name} has no NetworkIdentity.");
        identity.netId = new NetworkInstanceId(m_nextNetId++);
        identity.isServer = true;
        identity.connectionToClient = owner;
        var hostClient = m_module.client is { isLocalClient: true };
        identity.isClient = hostClient;
        var ownedHere = owner is null || owner.isLocal;
        identity.isLocalPlayer = owner is not null && owner.isLocal;
        identity.hasAuthority = ownedHere && identity.localPlayerAuthority;
        if (owner is not null)
        {
            owner.AddOwnedObject(identity.netId);
            owner.playerController ??= identity;
        }
        m_objects[identity.netId] = identity;
        for (var i = 0; i < m_connections.Count; i++)
        {
            var conn = m_connections[i];
            if (!conn.isReady)
            {
                continue;
            }
            identity.AddObserver(conn);
            if (!conn.isLocal)
            {
                SendSpawn(conn, identity);
            }
        }
        var all = identity.networkBehaviours;
        if (hostClient)
        {
            identity.connectionToServer = m_module.client!.connection;
            for (var i = 0; i < all.Length; i++)
            {
                all[i].OnStartClient();
            }
        }
        if (identity.isLocalPlayer)
        {
            m_module.client?.connection?.AddOwnedObject(identity.netId);
            var behaviours = all;
            for (var i = 0; i < behaviours.Length; i++)
            {
                behaviours[i].OnStartLocalPlayer();
            }
        }
        return identity;
    }

    /// <summary>Removes a networked object from the host and from every peer that sees it.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.GetComponent<NetworkIdentity>() is not { } identity || !m_objects.Remove(identity.netId))
        {
            return;
        }
        identity.connectionToClient?.RemoveOwnedObject(identity.netId);
        m_writer.StartMessage(NetworkMessageTypes.ObjectDestroy);
        m_writer.Write(identity.netId);
        m_writer.FinishMessage();
        for (var i = 0; i < m_connections.Count; i++)
        {
            if (!m_connections[i].isLocal)
            {
                m_connections[i].SendWriter(m_writer, 0);
            }
        }
        identity.ClearObservers();
        EngineObject.Destroy(obj);
    }

    /// <summary>Sends the object with its scripts' initial state blocks to one connection.</summary>
    private void SendSpawn(NetworkConnection conn, NetworkIdentity identity)
    {
        var w = m_writer;
        w.StartMessage(NetworkMessageTypes.ObjectSpawn);
        w.Write(identity.netId);
        w.WriteBytesAndSize(Encoding.UTF8.GetBytes(identity.assetPath));
        var t = identity.transform;
        var p = t.position;
        var r = t.rotation;
        w.Write(p.X);
        w.Write(p.Y);
        w.Write(p.Z);
        w.Write(r.X);
        w.Write(r.Y);
        w.Write(r.Z);
        w.Write(r.W);
        w.Write(identity.connectionToClient == conn ? (byte)1 : (byte)0);
        var behaviours = identity.networkBehaviours;
        w.Write((byte)behaviours.Length);
        for (var i = 0; i < behaviours.Length; i++)
        {
            WriteBlock(w, behaviours[i], true);
        }
        w.FinishMessage();
        conn.SendWriter(w, 0);
    }

    /// <summary>One script's state framed by its length, so that a reader that takes less cannot shift the next block.</summary>
    internal static bool WriteBlock(NetworkWriter w, NetworkBehaviour behaviour, bool initial)
    {
        var at = w.position;
        w.Write((ushort)0);
        var changed = behaviour.OnSerialize(w, initial);
        var length = w.position - at - 2;
        if (length > ushort.MaxValue)
        {
            throw new InvalidOperationException($"{behaviour.name}: a state block of {length} bytes does not fit in one message.");
        }
        w.PatchUInt16(at, (ushort)length);
        return changed;
    }

    /// <summary>
    /// The per-object state synchronisation: every script with dirty bits whose send interval has
    /// passed is serialised and sent to the object's observers, except the host's own local
    /// client (it shares the host's objects) and, for an object its owner is the authority over, the owner.
    /// </summary>
    internal void SendStateUpdates(float now)
    {
        foreach (var identity in m_objects.Values)
        {
            if (identity == null)
            {
                continue;
            }
            var behaviours = identity.networkBehaviours;
            for (var i = 0; i < behaviours.Length; i++)
            {
                var b = behaviours[i];
                if (b.syncVarDirtyBits == 0 || now - b.lastSendTime < b.GetNetworkSendInterval())
                {
                    continue;
                }
                var w = m_writer;
                w.StartMessage(NetworkMessageTypes.UpdateVars);
                w.Write(identity.netId);
                w.Write((byte)i);
                var changed = WriteBlock(w, b, false);
                w.FinishMessage();
                b.ClearAllDirtyBits();
                b.lastSendTime = now;
                if (!changed)
                {
                    continue;
                }
                var observers = identity.observers;
                for (var o = 0; o < observers.Count; o++)
                {
                    var conn = observers[o];
                    if (conn.isLocal || (identity.localPlayerAuthority && conn == identity.connectionToClient))
                    {
                        continue;
                    }
                    conn.SendWriter(w, b.GetNetworkChannel());
                }
            }
        }
    }
}
