using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace GameNetwork;

/// <summary>
/// The base of a networked per-player state with a message type of its own: its send rate, the
/// values last sent per bit, one reused writer, and the handler it registers before its first frame.
/// </summary>
public abstract class NetworkPlayerState : NetworkBehaviour
{
    private int m_packagesRate = 9;

    /// <summary>Messages per second, 1 to 20.</summary>
    [Setting, Range(1, 20), Tooltip("Number of packages for second.")]
    public int packagesRate
    {
        get => m_packagesRate;
        set => m_packagesRate = Math.Clamp(value, 1, 20);
    }

    /// <summary>The smallest change of a float value that counts as a change.</summary>
    public float singleThreshold = 0.005f;

    /// <summary>The values last sent, one per bit position.</summary>
    [NotSetting]
    public List<SyncValue> oldValues = new();

    /// <summary>Reused for every message.</summary>
    [NotSetting]
    public NetworkWriter valuesWriter = new();

    /// <summary>The derived state's message type.</summary>
    public abstract short GetMessageId();

    /// <inheritdoc/>
    public override bool OnSerialize(NetworkWriter writer, bool initialState) => false;

    /// <inheritdoc/>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
    }

    /// <summary>Registers <see cref="HandleValues"/> with the host on the host, and on the connection to the host on a client (both when both).</summary>
    protected override void Start()
    {
        var module = NetworkModule.current;
        if (isServer && module?.server is { } server)
        {
            server.RegisterHandler(GetMessageId(), HandleValues);
        }
        if (isClient && connectionToServer is { } conn)
        {
            conn.RegisterHandler(GetMessageId(), HandleValues);
        }
    }

    /// <summary>Validates a message about a per-player state; the base applies nothing.</summary>
    public static void HandleValues(NetworkMessage netMsg) => NetworkSync.TryGetTarget<NetworkPlayerState>(netMsg, out _);

    /// <summary>The change rule for one value (see <see cref="NetworkSync.DirtyBitMask"/>).</summary>
    public void DirtyBitMask(ref uint bitMask, SyncValue value, SyncValue oldValue, int bitPos) =>
        NetworkSync.DirtyBitMask(ref bitMask, value, oldValue, bitPos, singleThreshold);

    /// <summary>Writes the values of the set bits; nothing in the base.</summary>
    protected virtual void WriteValues(NetworkWriter writer, uint bitMask)
    {
    }

    /// <summary>Reads what <see cref="WriteValues"/> wrote; nothing in the base.</summary>
    protected virtual void ReadValues(NetworkReader reader)
    {
    }
}
