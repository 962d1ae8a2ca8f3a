using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;
using Vehicles.Land.Car;

namespace GameNetwork;

/// <summary>
/// Makes a remote player's car drive like its owner's: the owner sends its driver controls and
/// control ratios (message 48) whenever they change, the host applies them to its copy and passes
/// them on, and every copy runs its own drivetrain from them. Also hands the local player's car
/// to the controls and the cameras.
/// </summary>
public sealed partial class CarNetworkUpdate : NetworkBehaviour
{
    /// <summary>The message type of this script.</summary>
    public const short messageId = 48;

    private int m_packagesRate = 15;
    private CarDriverBehavior? m_carDriverBehavior;

    /// <summary>Messages per second, 1 to 30.</summary>
    [Setting, Range(1, 30), Tooltip("Number of packages for second.")]
    public int packagesRate
    {
        get => m_packagesRate;
        set => m_packagesRate = Math.Clamp(value, 1, 30);
    }

    /// <summary>The smallest change of a ratio that counts.</summary>
    public float singleThreshold = 0.005f;

    /// <summary>True: the host passes values on with message 48; false: through the layer's state synchronisation.</summary>
    public bool useSecondUpdateMode = true;

    /// <summary>Running time of the last message sent.</summary>
    [NotSetting]
    public float lastUpdateTime;

    /// <summary>Reused for every message.</summary>
    [NotSetting]
    public NetworkWriter valuesWriter = new();

    private float oldAccelerationRatio;
    private float oldClutchRatio;
    private float oldBrakeRatio;
    private float oldHandBrakeRatio;
    private float oldSteerRatio;
    private int oldGear;
    private bool oldAccelerating;
    private bool oldNormalBrake;
    private bool oldHandBrake;
    private int oldTurning;

    /// <summary>The driver on this object (looked up on first use and kept).</summary>
    public CarDriverBehavior? carDriverBehavior => m_carDriverBehavior == null ? m_carDriverBehavior = GetComponent<CarDriverBehavior>() : m_carDriverBehavior;

    /// <summary>The driver's car.</summary>
    public CarBehavior? carBehavior => carDriverBehavior.AliveOrNull()?.carBehavior;

    private float accelerationRatio
    {
        get => carBehavior.AliveOrNull()?.accelerationRatio ?? 0f;
        set
        {
            if (carBehavior.AliveOrNull() is { } car)
            {
                car.accelerationRatio = value;
            }
        }
    }

    private float clutchRatio
    {
        get => carBehavior.AliveOrNull()?.clutchRatio ?? 0f;
        set
        {
            if (carBehavior.AliveOrNull() is { } car)
            {
                car.clutchRatio = value;
            }
        }
    }

    private float brakeRatio
    {
        get => carBehavior.AliveOrNull()?.brakeRatio ?? 0f;
        set
        {
            if (carBehavior.AliveOrNull() is { } car)
            {
                car.brakeRatio = value;
            }
        }
    }

    private float handBrakeRatio
    {
        get => carBehavior.AliveOrNull()?.brakeRatio2 ?? 0f;
        set
        {
            if (carBehavior.AliveOrNull() is { } car)
            {
                car.brakeRatio2 = value;
            }
        }
    }

    private float steerRatio
    {
        get => carBehavior.AliveOrNull()?.steerRatio ?? 0f;
        set
        {
            if (carBehavior.AliveOrNull() is { } car)
            {
                car.steerRatio = value;
            }
        }
    }

    private int gear
    {
        get => carBehavior.AliveOrNull()?.gear ?? 0;
        set
        {
            // A gear the gearbox does not have would throw inside the drivetrain: refused.
            if (carBehavior.AliveOrNull() is { transmission: { } t } car && value >= -1 && value <= t.gearsCount)
            {
                car.ShiftGear(value);
            }
        }
    }

    private bool accelerating
    {
        get => carDriverBehavior.AliveOrNull()?.accelerating ?? false;
        set => carDriverBehavior.AliveOrNull()?.Acceleration(value);
    }

    private bool normalBrake
    {
        get => carDriverBehavior.AliveOrNull()?.normalBrake ?? false;
        set => carDriverBehavior.AliveOrNull()?.NormalBrake(value);
    }

    private bool handBrake
    {
        get => carDriverBehavior.AliveOrNull()?.handBrake ?? false;
        set => carDriverBehavior.AliveOrNull()?.HandBrake(value);
    }

    private int turning
    {
        get => carDriverBehavior.AliveOrNull()?.turning ?? 0;
        set
        {
            if (value is >= -1 and <= 1)
            {
                carDriverBehavior.AliveOrNull()?.Turning(value);
            }
        }
    }

    /// <summary>Registers the handler of message 48 as soon as the car exists on this peer's client side.</summary>
    public override void OnStartClient() => RegisterHandler();

    /// <summary>Registers <see cref="HandleValues"/> before the first frame (again: it replaces the same handler).</summary>
    protected override void Start() => RegisterHandler();

    private void RegisterHandler()
    {
        if (isServer && NetworkModule.current?.server is { } server)
        {
            server.RegisterHandler(messageId, HandleValues);
        }
        else if (isClient && connectionToServer is { } conn)
        {
            conn.RegisterHandler(messageId, HandleValues);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if ((isLocalPlayer || hasAuthority) && !isServer)
        {
            ClientSend();
        }
        if (isServer && NetworkSync.serverActive)
        {
            if (useSecondUpdateMode)
            {
                HostSend();
            }
            else
            {
                SetDirtyBit(GetBitMask());
            }
        }
    }

    private void ClientSend()
    {
        if (!NetworkSync.clientActive || connectionToServer is not { } conn)
        {
            NetworkLog.Warning($"{name}: CarNetworkUpdate client send without a running client.");
            return;
        }
        if (Time.time - lastUpdateTime < GetNetworkSendInterval())
        {
            return;
        }
        var mask = GetBitMask();
        if (mask == 0)
        {
            return;
        }
        WriteMessage(mask);
        conn.SendWriter(valuesWriter, 0);
        lastUpdateTime = Time.time;
    }

    private void HostSend()
    {
        if (!NetworkSync.serverActive)
        {
            NetworkLog.Warning($"{name}: CarNetworkUpdate host send without a running host.");
            return;
        }
        if (Time.time - lastUpdateTime < GetNetworkSendInterval())
        {
            return;
        }
        var mask = GetBitMask();
        if (mask == 0)
        {
            return;
        }
        WriteMessage(mask);
        NetworkSync.SendToObservers(this, valuesWriter, 0);
        lastUpdateTime = Time.time;
    }

    private void WriteMessage(uint mask)
    {
        valuesWriter.StartMessage(messageId);
        valuesWriter.Write(netId);
        WriteValues(valuesWriter, mask);
        valuesWriter.FinishMessage();
    }

    /// <summary>The handler of message 48: the validation, then the values applied to that car.</summary>
    public static void HandleValues(NetworkMessage netMsg)
    {
        if (NetworkSync.TryGetTarget<CarNetworkUpdate>(netMsg, out var target))
        {
            target.ReadValues(netMsg.reader);
        }
    }

    /// <summary>The bits of every value that changed since it was last sent, bit 0 first.</summary>
    public uint GetBitMask()
    {
        uint mask = 0;
        DirtyBitMask(ref mask, SyncValue.Of(accelerationRatio), SyncValue.Of(oldAccelerationRatio), 0);
        DirtyBitMask(ref mask, SyncValue.Of(clutchRatio), SyncValue.Of(oldClutchRatio), 1);
        DirtyBitMask(ref mask, SyncValue.Of(brakeRatio), SyncValue.Of(oldBrakeRatio), 2);
        DirtyBitMask(ref mask, SyncValue.Of(handBrakeRatio), SyncValue.Of(oldHandBrakeRatio), 3);
        DirtyBitMask(ref mask, SyncValue.Of(steerRatio), SyncValue.Of(oldSteerRatio), 4);
        DirtyBitMask(ref mask, SyncValue.Of(gear), SyncValue.Of(oldGear), 5);
        DirtyBitMask(ref mask, SyncValue.Of(accelerating), SyncValue.Of(oldAccelerating), 6);
        DirtyBitMask(ref mask, SyncValue.Of(normalBrake), SyncValue.Of(oldNormalBrake), 7);
        DirtyBitMask(ref mask, SyncValue.Of(handBrake), SyncValue.Of(oldHandBrake), 8);
        DirtyBitMask(ref mask, SyncValue.Of(turning), SyncValue.Of(oldTurning), 9);
        return mask;
    }

    /// <summary>The change rule of one value (see <see cref="NetworkSync.DirtyBitMask"/>).</summary>
    public void DirtyBitMask(ref uint bitMask, SyncValue value, SyncValue oldValue, int bitPos) =>
        NetworkSync.DirtyBitMask(ref bitMask, value, oldValue, bitPos, singleThreshold);

    /// <summary>The mask, then each set bit's value in bit order; each written value becomes its last-sent value.</summary>
    public void WriteValues(NetworkWriter writer, uint bitMask)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WritePackedUInt32(bitMask);
        if (bitMask == 0)
        {
            return;
        }
        if ((bitMask & 0x001) != 0)
        {
            writer.Write(oldAccelerationRatio = accelerationRatio);
        }
        if ((bitMask & 0x002) != 0)
        {
            writer.Write(oldClutchRatio = clutchRatio);
        }
        if ((bitMask & 0x004) != 0)
        {
            writer.Write(oldBrakeRatio = brakeRatio);
        }
        if ((bitMask & 0x008) != 0)
        {
            writer.Write(oldHandBrakeRatio = handBrakeRatio);
        }
        if ((bitMask & 0x010) != 0)
        {
            writer.Write(oldSteerRatio = steerRatio);
        }
        if ((bitMask & 0x020) != 0)
        {
            oldGear = gear;
            writer.Write((byte)(oldGear + 1));
        }
        if ((bitMask & 0x040) != 0)
        {
            writer.Write(oldAccelerating = accelerating);
        }
        if ((bitMask & 0x080) != 0)
        {
            writer.Write(oldNormalBrake = normalBrake);
        }
        if ((bitMask & 0x100) != 0)
        {
            writer.Write(oldHandBrake = handBrake);
        }
        if ((bitMask & 0x200) != 0)
        {
            oldTurning = turning;
            writer.Write((byte)(oldTurning + 1));
        }
    }

    /// <summary>Reads the mask and applies each value it carries.</summary>
    public void ReadValues(NetworkReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var mask = reader.ReadPackedUInt32();
        if (mask != 0)
        {
            ReadMasked(reader, mask);
        }
    }

    private void ReadMasked(NetworkReader reader, uint mask)
    {
        if ((mask & 0x001) != 0)
        {
            SetRatio(0, reader.ReadSingle());
        }
        if ((mask & 0x002) != 0)
        {
            SetRatio(1, reader.ReadSingle());
        }
        if ((mask & 0x004) != 0)
        {
            SetRatio(2, reader.ReadSingle());
        }
        if ((mask & 0x008) != 0)
        {
            SetRatio(3, reader.ReadSingle());
        }
        if ((mask & 0x010) != 0)
        {
            SetRatio(4, reader.ReadSingle());
        }
        if ((mask & 0x020) != 0)
        {
            gear = reader.ReadByte() - 1;
        }
        if ((mask & 0x040) != 0)
        {
            accelerating = reader.ReadBoolean();
        }
        if ((mask & 0x080) != 0)
        {
            normalBrake = reader.ReadBoolean();
        }
        if ((mask & 0x100) != 0)
        {
            handBrake = reader.ReadBoolean();
        }
        if ((mask & 0x200) != 0)
        {
            turning = reader.ReadByte() - 1;
        }
    }

    /// <summary>A ratio that is not finite would poison the drivetrain: it is refused, the rest of the message still applies.</summary>
    private void SetRatio(int bit, float value)
    {
        if (!float.IsFinite(value))
        {
            NetworkLog.Warning($"{name}: refused a control ratio that is not a number.");
            return;
        }
        switch (bit)
        {
            case 0:
                accelerationRatio = value;
                break;
            case 1:
                clutchRatio = value;
                break;
            case 2:
                brakeRatio = value;
                break;
            case 3:
                handBrakeRatio = value;
                break;
            default:
                steerRatio = value;
                break;
        }
    }
}
