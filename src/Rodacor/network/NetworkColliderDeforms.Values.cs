using System.Globalization;
using System.Numerics;
using Rodacor.Engine.Networking;

namespace GameNetwork;

public sealed partial class NetworkColliderDeforms
{
    /// <summary>The mask over the deformers, then per set bit a reset flag or the packed deformations.</summary>
    public void WriteValues(NetworkWriter writer, uint bitMask)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WritePackedUInt32(bitMask);
        if (bitMask == 0)
        {
            return;
        }
        var own = !isServer || isLocalPlayer || hasAuthority;
        for (var i = 0; i < colliderDeforms.Length; i++)
        {
            if ((bitMask & (1u << i)) == 0)
            {
                continue;
            }
            if (resetedMap[i])
            {
                writer.Write(true);
                syncResetedMap[i] = true;
                continue;
            }
            writer.Write(false);
            var deformer = colliderDeforms[i];
            var bytes = own ? Pack(deformer.deformations, deformer.limit) : deformationsBytes[i];
            writer.WriteBytesAndSize(bytes);
            oldValues[i] = deformer.deformationId;
        }
    }

    /// <summary>
    /// Reads the mask and each deformer's reset flag or bytes. A block whose length is not three
    /// bytes per vertex of that deformer is refused (and not kept for later joiners).
    /// </summary>
    public void ReadValues(NetworkReader reader, bool begin = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var mask = reader.ReadPackedUInt32();
        if (mask == 0)
        {
            return;
        }
        for (var i = 0; i < MaxDeformers; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            if (i >= colliderDeforms.Length || colliderDeforms[i] == null)
            {
                // The sender has a deformer this copy lacks: what follows cannot be framed, so the rest is dropped.
                NetworkLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{name}: deformations for deformer {i}, which this car does not have: dropped."));
                return;
            }
            var deformer = colliderDeforms[i];
            if (reader.ReadBoolean())
            {
                deformer.ResetDeformations();
                oldValues[i] = deformer.deformationId;
                resetedMap[i] = true;
                continue;
            }
            var bytes = reader.ReadBytesAndSize();
            if (bytes.Length != 3 * deformer.vertexCount)
            {
                NetworkLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{deformer.name}: Deformation length out of bounds ({bytes.Length} bytes for {deformer.vertexCount} vertices)."));
                continue;
            }
            if (isServer)
            {
                deformationsBytes[i] = bytes;
            }
            if (begin)
            {
                deformationsBytes[i] = bytes;
            }
            else
            {
                // Applied in this frame's next step or update, the latest array only: each one rebuilds
                // the collision hull, and a flood of them must not cost a rebuild per message.
                m_pending[i] = bytes;
                m_anyPending = true;
            }
        }
    }

    /// <summary>Applies the arrays received since the last step or update.</summary>
    private void ApplyPending()
    {
        if (!m_anyPending)
        {
            return;
        }
        m_anyPending = false;
        for (var i = 0; i < m_pending.Length; i++)
        {
            if (m_pending[i] is { } bytes)
            {
                m_pending[i] = null;
                ApplyDeformations(bytes, i);
            }
        }
    }

    /// <summary>One vector per three bytes, each component <c>limit × (b − 127) / 127</c>, handed to deformer <paramref name="index"/>.</summary>
    public void ApplyDeformations(byte[] bytes, int index)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var deformer = colliderDeforms[index];
        var limit = MathF.Max(deformer.limit, 0f);
        var deformations = new Vector3[bytes.Length / 3];
        for (var v = 0; v < deformations.Length; v++)
        {
            deformations[v] = new Vector3(Decode(bytes[3 * v], limit), Decode(bytes[3 * v + 1], limit), Decode(bytes[3 * v + 2], limit));
        }
        deformer.SetDeformations(deformations);
    }

    /// <summary>Three bytes per vertex: trunc(127 + 127 × d / limit) per component, so −limit → 0, 0 → 127, +limit → 254.</summary>
    public static byte[]? Pack(Vector3[]? deformations, float limit)
    {
        if (deformations is null)
        {
            return null;
        }
        var bytes = new byte[deformations.Length * 3];
        for (var v = 0; v < deformations.Length; v++)
        {
            bytes[3 * v] = Encode(deformations[v].X, limit);
            bytes[3 * v + 1] = Encode(deformations[v].Y, limit);
            bytes[3 * v + 2] = Encode(deformations[v].Z, limit);
        }
        return bytes;
    }

    /// <summary>One component to its byte; a zero limit (nothing can move) and values past ±limit stay within 0 … 254.</summary>
    public static byte Encode(float d, float limit)
    {
        if (!(limit > 0f) || !float.IsFinite(d))
        {
            return 127;
        }
        var b = MathF.Truncate(127f + 127f * d / limit);
        return (byte)Math.Clamp(b, 0f, 254f);
    }

    /// <summary>One byte back to a component.</summary>
    public static float Decode(byte b, float limit) => limit * (b - 127) / 127f;

    /// <summary>Initial: the dents of every deformer dented and not reset since; otherwise an empty block.</summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (initialState)
        {
            var mask = GetBitMask(true);
            if (mask != 0)
            {
                WriteValues(writer, mask);
                return true;
            }
        }
        writer.WritePackedUInt32(0);
        return false;
    }

    /// <summary>Initial: the dents are kept and applied one frame after start; otherwise the empty block is skipped.</summary>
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

    /// <summary>The handler of message 50: an unknown network id is logged and dropped; on the host, only the owner may dent its object.</summary>
    public static void ValuesHandler(NetworkMessage netMsg)
    {
        if (NetworkSync.TryGetRegistered(netMsg, componentsList, out var script))
        {
            script.ReadValues(netMsg.reader, false);
        }
    }
}
