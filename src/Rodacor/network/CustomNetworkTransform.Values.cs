using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Networking;

namespace GameNetwork;

public sealed partial class CustomNetworkTransform
{
    /// <summary>
    /// The mask, then the float of each set bit: the object's own values on the owner and in the
    /// initial state, the values last received when the host passes a client's object on.
    /// </summary>
    public void WriteValues(NetworkWriter writer, uint bitMask, bool initialState = false)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WritePackedUInt32(bitMask);
        if (bitMask == 0)
        {
            return;
        }
        Span<float> values = stackalloc float[12];
        if (initialState || isLocalPlayer || hasAuthority)
        {
            OwnValues(values);
        }
        else
        {
            TargetValues(values);
        }
        for (var p = 0; p < 12; p++)
        {
            CheckValueToWrite(writer, bitMask, values[p], p);
        }
    }

    /// <summary>
    /// Reads the mask and the floats it carries into the targets, resets the prediction to them,
    /// hands the velocities to the body and (initial) places the object there at once. A message
    /// with a value that is not finite, a position beyond 100 km or a speed beyond 1,000 m/s is
    /// refused whole: it would poison the physics world.
    /// </summary>
    public void ReadValues(NetworkReader reader, bool initialState = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var mask = reader.ReadPackedUInt32();
        if (mask == 0)
        {
            return;
        }
        Span<float> read = stackalloc float[12];
        for (var p = 0; p < 12; p++)
        {
            if ((mask & (1u << p)) != 0)
            {
                read[p] = reader.ReadSingle();
            }
        }

        var position = targetPosition;
        var euler = Rotations.ToEuler(targetRotation);
        var velocity = targetVelocity;
        var angular = targetAngularVelocity;
        Replace(ref position, read, mask, 0);
        Replace(ref euler, read, mask, 3);
        Replace(ref velocity, read, mask, 6);
        Replace(ref angular, read, mask, 9);
        if (!NetworkSync.AllFinite(read) || position.LengthSquared() > NetworkSync.MaxPosition * NetworkSync.MaxPosition
            || velocity.LengthSquared() > NetworkSync.MaxSpeed * NetworkSync.MaxSpeed
            || angular.LengthSquared() > NetworkSync.MaxAngularSpeed * NetworkSync.MaxAngularSpeed
            || MathF.Abs(euler.X) > 1e6f || MathF.Abs(euler.Y) > 1e6f || MathF.Abs(euler.Z) > 1e6f)
        {
            NetworkLog.Warning($"{name}: refused a pose that is not finite or out of range.");
            return;
        }

        targetPosition = position;
        targetRotation = Rotations.Euler(euler);
        targetVelocity = velocity;
        targetAngularVelocity = angular;
        simulatedPosition = targetPosition;
        simulatedRotation = targetRotation;
        m_received = true;
        var body = rigidbody;
        if (initialState)
        {
            transform.position = targetPosition;
            transform.rotation = targetRotation;
            if (body != null)
            {
                body.position = targetPosition;
                body.rotation = targetRotation;
            }
        }
        if (body != null)
        {
            body.velocity = targetVelocity;
            body.angularVelocity = targetAngularVelocity;
        }
        LastReceiveTime = Time.time;
    }

    private static void Replace(ref Vector3 v, ReadOnlySpan<float> read, uint mask, int at)
    {
        if ((mask & (1u << at)) != 0)
        {
            v.X = read[at];
        }
        if ((mask & (1u << (at + 1))) != 0)
        {
            v.Y = read[at + 1];
        }
        if ((mask & (1u << (at + 2))) != 0)
        {
            v.Z = read[at + 2];
        }
    }

    /// <summary>The handler of message 49: an unknown network id is logged and dropped; on the host, only the owner may move its object.</summary>
    public static void ValuesHandler(NetworkMessage netMsg)
    {
        if (NetworkSync.TryGetRegistered(netMsg, componentsList, out var script))
        {
            script.ReadValues(netMsg.reader, false);
        }
    }

    /// <summary>Initial: every value (mask 4294967295); otherwise an empty block.</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (initialState)
        {
            WriteValues(writer, uint.MaxValue, true);
            return true;
        }
        writer.WritePackedUInt32(0);
        return false;
    }

    /// <summary>Initial: the values, placing the object at once; otherwise the empty block is skipped.</summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (initialState)
        {
            ReadValues(reader, true);
        }
        else
        {
            reader.ReadPackedUInt32();
        }
    }
}
