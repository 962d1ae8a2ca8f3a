using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace GameNetwork;

/// <summary>
/// What the game's networked scripts share: the change rule, the validation of an incoming
/// message's target, the host's relay to every observer but the owner and its own client, and
/// the limits past which a received value is refused.
/// </summary>
public static class NetworkSync
{
    /// <summary>Positions beyond 100 km are refused.</summary>
    public const float MaxPosition = 100_000f;

    /// <summary>Speeds beyond 1,000 m/s are refused.</summary>
    public const float MaxSpeed = 1000f;

    /// <summary>Angular speeds beyond this many radians per second are refused.</summary>
    public const float MaxAngularSpeed = 1000f;

    /// <summary>
    /// The change rule for the value at <paramref name="bitPos"/>: values of different kinds log
    /// "Different values types." and leave the mask alone; a float changed by at least
    /// <paramref name="singleThreshold"/>, or any other value that differs, sets the bit; otherwise it is cleared.
    /// </summary>
    public static void DirtyBitMask(ref uint bitMask, SyncValue value, SyncValue oldValue, int bitPos, float singleThreshold)
    {
        if (value.kind != oldValue.kind)
        {
            Log.Error("Different values types.");
            return;
        }
        var changed = value.kind == SyncValue.Kind.Float
            ? MathF.Abs(value.single - oldValue.single) >= singleThreshold
            : value.integer != oldValue.integer;
        if (changed)
        {
            bitMask |= 1u << bitPos;
        }
        else
        {
            bitMask &= ~(1u << bitPos);
        }
    }

    /// <summary>
    /// The validation of an incoming message about an object: its network id, the object on this
    /// peer, a script of kind <typeparamref name="T"/> on it, local-player authority, and on the
    /// host the sender's ownership. A failure logs its text (when the log filter lets errors
    /// through) and gives false; the reader then stands after the network id.
    /// </summary>
    public static bool TryGetTarget<T>(NetworkMessage netMsg, out T target) where T : NetworkBehaviour
    {
        ArgumentNullException.ThrowIfNull(netMsg);
        target = null!;
        var netId = netMsg.reader.ReadNetworkId();
        var module = NetworkModule.current;
        var server = module?.server is { active: true } s ? s : null;
        var obj = server is not null ? server.FindLocalObject(netId) : module?.client?.FindLocalObject(netId);
        if (obj == null)
        {
            NetworkLog.Error("HandleValues no gameObject");
            return false;
        }
        var script = obj.GetComponent<T>();
        if (script == null)
        {
            NetworkLog.Error("HandleValues null target");
            return false;
        }
        if (script.networkIdentity.AliveOrNull() is not { localPlayerAuthority: true })
        {
            NetworkLog.Error("HandleValues no localPlayerAuthority");
            return false;
        }
        if (server is not null && !netMsg.conn.Owns(netId))
        {
            NetworkLog.Error("HandleValues object not owned by connection");
            return false;
        }
        target = script;
        return true;
    }

    /// <summary>
    /// The lookup of the pose and dent handlers: the network id, the script registered under it on
    /// this peer ("ValuesHandler could not find component in the list." at info level when none),
    /// and on the host the sender's ownership (only the owner may move or dent its car).
    /// </summary>
    public static bool TryGetRegistered<T>(NetworkMessage netMsg, Dictionary<uint, T> componentsList, out T script) where T : NetworkBehaviour
    {
        ArgumentNullException.ThrowIfNull(netMsg);
        ArgumentNullException.ThrowIfNull(componentsList);
        var netId = netMsg.reader.ReadNetworkId();
        if (!componentsList.TryGetValue(netId.value, out script!) || script == null)
        {
            NetworkLog.Info("ValuesHandler could not find component in the list.");
            return false;
        }
        if (serverActive && !netMsg.conn.Owns(netId))
        {
            NetworkLog.Warning("ValuesHandler object not owned by connection.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The host's send of an object's message: to every observer but the owner's connection and
    /// the host's own local client (the first of its local connections).
    /// </summary>
    public static void SendToObservers(NetworkBehaviour script, NetworkWriter writer, int channel)
    {
        ArgumentNullException.ThrowIfNull(script);
        var identity = script.networkIdentity;
        var server = NetworkModule.current?.server;
        if (identity == null || server is null)
        {
            return;
        }
        var hostClient = server.localConnections.Count > 0 ? server.localConnections[0] : null;
        var observers = identity.observers;
        for (var i = 0; i < observers.Count; i++)
        {
            var conn = observers[i];
            if (conn == identity.connectionToClient || conn == hostClient)
            {
                continue;
            }
            conn.SendWriter(writer, channel);
        }
    }

    /// <summary>Whether this peer's host side is running.</summary>
    public static bool serverActive => NetworkModule.current?.server is { active: true };

    /// <summary>Whether this peer's client side is connected.</summary>
    public static bool clientActive => NetworkModule.current?.client is { isConnected: true };

    /// <summary>Whether every float is finite.</summary>
    public static bool AllFinite(ReadOnlySpan<float> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i]))
            {
                return false;
            }
        }
        return true;
    }
}
