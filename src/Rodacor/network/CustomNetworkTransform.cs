using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Physics;

namespace GameNetwork;

/// <summary>
/// Keeps a networked rigid body's pose in step across peers: the owner sends position, rotation,
/// velocity and angular velocity (message 49) whenever one of them moved; every other copy takes
/// the received velocities, predicts the pose forward each physics step and pulls the body
/// towards the prediction only when it drifted beyond a threshold.
/// </summary>
public sealed partial class CustomNetworkTransform : NetworkBehaviour
{
    /// <summary>The message type of this script.</summary>
    public const short messageId = 49;

    private const float Rad2Deg = 57.29578f;

    private static readonly WorldLocal<Dictionary<uint, CustomNetworkTransform>> s_components = new(_ => new());

    private int m_maxPackages = 15;
    private Rigidbody? m_rigidbody;
    private NetworkWriter? m_writer;
    private bool m_received;

    /// <summary>The scripts of this peer, by network id (one map per world).</summary>
    public static Dictionary<uint, CustomNetworkTransform> componentsList => s_components.value;

    /// <summary>Messages per second, 1 to 30.</summary>
    [Setting, Range(1, 30), Tooltip("The max amount of packages for second.")]
    public int maxPackages
    {
        get => m_maxPackages;
        set => m_maxPackages = Math.Clamp(value, 1, 30);
    }

    /// <summary>Position error, in world units, below which the pose is left alone.</summary>
    public float positionThreshold = 0.3f;

    /// <summary>Rotation error, in degrees, below which the rotation is left alone.</summary>
    public float rotationThereshold = 0.5f;

    /// <summary>Time constant of the correction, in seconds.</summary>
    public float lerp = 0.5f;

    /// <summary>The value last sent per bit position.</summary>
    [NotSetting]
    public SyncValue[] oldValues = new SyncValue[12];

    /// <summary>Running time of the last message sent.</summary>
    [NotSetting]
    public float lastSyncTime;

    /// <summary>Running time of the last message applied, or of the last time-out reset.</summary>
    [NotSetting]
    public float LastReceiveTime;

    /// <summary>The last position received.</summary>
    [NotSetting]
    public Vector3 targetPosition;

    /// <summary>The last rotation received.</summary>
    [NotSetting]
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The last velocity received.</summary>
    [NotSetting]
    public Vector3 targetVelocity;

    /// <summary>The last angular velocity received (radians per second).</summary>
    [NotSetting]
    public Vector3 targetAngularVelocity;

    /// <summary>The position predicted from the last received values.</summary>
    [NotSetting]
    public Vector3 simulatedPosition;

    /// <summary>The rotation predicted from the last received values.</summary>
    [NotSetting]
    public Quaternion simulatedRotation = Quaternion.Identity;

    /// <summary>Reused for every message.</summary>
    public NetworkWriter valuesWriter => m_writer ??= new NetworkWriter();

    /// <summary>The body on this object (looked up on first use and again when destroyed).</summary>
    public Rigidbody? rigidbody => m_rigidbody == null ? m_rigidbody = GetComponent<Rigidbody>() : m_rigidbody;

    /// <inheritdoc/>
    public override float GetNetworkSendInterval() => 1f / maxPackages;

    /// <inheritdoc/>
    public override int GetNetworkChannel() => 0;

    /// <inheritdoc/>
    protected override void OnCreate() => TakeOwnPose();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!m_received)
        {
            // The object may have been placed after it was created.
            TakeOwnPose();
        }
        componentsList.TryAdd(netId.value, this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (componentsList.TryGetValue(netId.value, out var registered) && registered == this)
        {
            componentsList.Remove(netId.value);
        }
    }

    private void TakeOwnPose()
    {
        targetPosition = simulatedPosition = transform.position;
        targetRotation = simulatedRotation = transform.rotation;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        SendValues();
        if (isLocalPlayer || hasAuthority || rigidbody.AliveOrNull() is not { } body)
        {
            return;
        }
        var now = Time.time;
        var step = Time.fixedDeltaTime;
        if (now - LastReceiveTime > MathF.Min(GetNetworkSendInterval() * 10f, 2f))
        {
            body.velocity = targetVelocity;
            body.angularVelocity = targetAngularVelocity;
            simulatedPosition = targetPosition;
            simulatedRotation = targetRotation;
            LastReceiveTime = now;
        }

        simulatedPosition += body.velocity * step;
        simulatedRotation = Rotations.Euler(body.angularVelocity * Rad2Deg * step) * simulatedRotation;

        var position = body.position;
        var error = simulatedPosition - position;
        var d = error.Length();
        if (d * d > positionThreshold * positionThreshold)
        {
            body.position = position + error * Math.Clamp((d - positionThreshold) * step / lerp, 0f, 1f);
        }

        var rotation = body.rotation;
        var c = Quaternion.Dot(rotation, simulatedRotation);
        var angle = c > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(c), 1f)) * Rad2Deg;
        if (angle > rotationThereshold)
        {
            body.rotation = Quaternion.Lerp(rotation, simulatedRotation, Math.Clamp((angle - rotationThereshold) * step / lerp, 0f, 1f));
        }
    }

    /// <summary>Sends the values that changed, at most <see cref="maxPackages"/> times per second, by the common send rules.</summary>
    public void SendValues()
    {
        var onServer = isServer;
        if (!onServer && !isLocalPlayer && !hasAuthority)
        {
            return;
        }
        if (onServer ? !NetworkSync.serverActive : !NetworkSync.clientActive)
        {
            return;
        }
        var now = Time.time;
        if (now - lastSyncTime < GetNetworkSendInterval())
        {
            return;
        }
        var mask = GetBitMask();
        if (mask == 0)
        {
            return;
        }
        var w = valuesWriter;
        w.StartMessage(messageId);
        w.Write(netId);
        WriteValues(w, mask, false);
        w.FinishMessage();
        if (onServer)
        {
            NetworkSync.SendToObservers(this, w, 0);
        }
        else
        {
            connectionToServer?.SendWriter(w, 0);
        }
        lastSyncTime = now;
    }

    /// <summary>The bits of the twelve values (position, Euler angles, velocity, angular velocity) that moved by at least 0.005.</summary>
    public uint GetBitMask()
    {
        Span<float> values = stackalloc float[12];
        // The change rule compares the values that will be written. On the host passing a
        // client's car on, those are the last values received; its own copy's pose moves between
        // messages, and comparing that would re-send stale values as fresh ones, each of which
        // pulls the other clients' predictions back to where the car was.
        if (isLocalPlayer || hasAuthority)
        {
            OwnValues(values);
        }
        else
        {
            TargetValues(values);
        }
        uint mask = 0;
        for (var p = 0; p < 12; p++)
        {
            mask |= GetDirtyBit(0, SyncValue.Of(values[p]), p);
        }
        return mask;
    }

    /// <summary>The change rule against the value last sent for <paramref name="pos"/>; the first call only records it.</summary>
    public uint GetDirtyBit(uint bitMask, SyncValue value, int pos, float singleThreshold = 0.005f)
    {
        var stored = oldValues[pos];
        if (!stored.hasValue)
        {
            oldValues[pos] = value;
            return 0;
        }
        if (stored.kind != value.kind)
        {
            Log.Error("Different values types.");
            return 0;
        }
        if (value.kind == SyncValue.Kind.Float)
        {
            var change = MathF.Abs(value.single - stored.single);
            if (pos is >= 3 and <= 5)
            {
                // Euler angles wrap at 360: a level car whose pitch jitters about 0 reads 0.001 and 359.999
                // in turn, which is no change at all, and would otherwise send every interval for ever.
                change = MathF.Min(change, MathF.Abs(360f - change));
            }
            return change >= singleThreshold ? 1u << pos : 0;
        }
        return value.integer != stored.integer ? 1u << pos : 0;
    }

    /// <summary>Stores and writes the value of <paramref name="pos"/> when its bit is set.</summary>
    public void CheckValueToWrite(NetworkWriter writer, uint bitMask, float value, int pos)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if ((bitMask & (1u << pos)) != 0)
        {
            oldValues[pos] = SyncValue.Of(value);
            writer.Write(value);
        }
    }

    private void OwnValues(Span<float> values)
    {
        var body = rigidbody;
        var t = transform;
        Put(values, 0, t.position);
        Put(values, 3, Rotations.ToEuler(t.rotation));
        Put(values, 6, body.AliveOrNull()?.velocity ?? Vector3.Zero);
        Put(values, 9, body.AliveOrNull()?.angularVelocity ?? Vector3.Zero);
    }

    private void TargetValues(Span<float> values)
    {
        Put(values, 0, targetPosition);
        Put(values, 3, Rotations.ToEuler(targetRotation));
        Put(values, 6, targetVelocity);
        Put(values, 9, targetAngularVelocity);
    }

    private static void Put(Span<float> values, int at, Vector3 v)
    {
        values[at] = v.X;
        values[at + 1] = v.Y;
        values[at + 2] = v.Z;
    }
}
