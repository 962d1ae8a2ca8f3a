using Cameras;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;
using Vehicles.Land;

namespace GameNetwork;

public sealed partial class CarNetworkUpdate
{
    /// <summary>The initial block starts with this marker, then carries all ten values.</summary>
    private const uint InitialMarker = 1;

    /// <inheritdoc/>
    public override float GetNetworkSendInterval() => 1f / packagesRate;

    /// <inheritdoc/>
    public override int GetNetworkChannel() => 0;

    /// <summary>Initial: the marker 1 and all ten values (the snapshot untouched); otherwise the dirty bits' values.</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (initialState)
        {
            writer.WritePackedUInt32(InitialMarker);
            writer.Write(accelerationRatio);
            writer.Write(clutchRatio);
            writer.Write(brakeRatio);
            writer.Write(handBrakeRatio);
            writer.Write(steerRatio);
            writer.Write((byte)(gear + 1));
            writer.Write(accelerating);
            writer.Write(normalBrake);
            writer.Write(handBrake);
            writer.Write((byte)(turning + 1));
            return true;
        }
        var bits = syncVarDirtyBits;
        if (bits == 0)
        {
            writer.WritePackedUInt32(0);
            return false;
        }
        WriteValues(writer, bits);
        return true;
    }

    /// <summary>Refused on the owner and on the host; otherwise the values (initial: after the marker, all ten).</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (isLocalPlayer || hasAuthority)
        {
            NetworkLog.Error("OnDeserialize being called on local player.");
            return;
        }
        if (isServer)
        {
            NetworkLog.Error("OnDeserialize being called on server.");
            return;
        }
        if (!initialState)
        {
            ReadValues(reader);
            return;
        }
        reader.ReadPackedUInt32();
        ReadMasked(reader, 0x3FF);
    }

    /// <summary>Every connection may see the car but its owner's and the connection to the host.</summary>
    public override bool OnCheckObserver(NetworkConnection conn) => conn != connectionToClient && conn != connectionToServer;

    /// <summary>The local player's car takes the controls and the cameras.</summary>
    public override void OnStartLocalPlayer()
    {
        var driver = carDriverBehavior;
        if (world.FindFirst<Vehicles.Land.Car.CarController>().AliveOrNull() is { } controller)
        {
            controller.carDriverBehavior = driver;
        }
        if (world.FindFirst<TargetFollow>(includeInactive: true).AliveOrNull() is { } follow)
        {
            follow.target = transform;
        }
        if (world.FindFirst<VehicleDriver>(includeInactive: true).AliveOrNull() is { } seat)
        {
            seat.vehicle = GetComponent<LandVehicleBehavior>();
        }
    }
}
