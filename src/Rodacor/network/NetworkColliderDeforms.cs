using System.Collections;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace GameNetwork;

/// <summary>
/// Makes a car's dents the same on every peer: only the owner's copy deforms from collisions;
/// whenever one of its collider deformers has a new deformation or was reset, the owner sends
/// that deformer's whole array packed to three bytes per vertex, or a reset flag (message 50).
/// The host applies it, keeps the bytes and passes them on; a peer that joins later receives the
/// current dents with the car and applies them one frame after the script starts.
/// </summary>
public sealed partial class NetworkColliderDeforms : NetworkBehaviour
{
    /// <summary>The message type of this script.</summary>
    public const short messageId = 50;

    /// <summary>The deformers one script handles: one bit each.</summary>
    public const int MaxDeformers = 32;

    private static readonly WorldLocal<Dictionary<uint, NetworkColliderDeforms>> s_components = new(_ => new());

    private int m_maxPackages = 2;
    private NetworkWriter? m_writer;
    private ColliderDeform[] m_subscribed = [];
    private byte[]?[] m_pending = [];
    private bool m_anyPending;

    /// <summary>The scripts of this peer, by network id (one map per world).</summary>
    public static Dictionary<uint, NetworkColliderDeforms> componentsList => s_components.value;

    /// <summary>Messages per second, 1 to 30.</summary>
    [Setting, Range(1, 30), Tooltip("The max amount of packages for second.")]
    public int maxPackages
    {
        get => m_maxPackages;
        set => m_maxPackages = Math.Clamp(value, 1, 30);
    }

    /// <summary>The car's collider deformers; index i is bit i of the mask, so the order must be the same on every peer.</summary>
    public ColliderDeform[] colliderDeforms = [];

    /// <summary>Each deformer's change counter when its state was last sent or received; null: nothing yet.</summary>
    [NotSetting]
    public uint?[] oldValues = [];

    /// <summary>Running time of the last message sent.</summary>
    [NotSetting]
    public float lastSyncTime;

    /// <summary>Packed deformations received and not yet applied; on the host, the last ones received per deformer.</summary>
    [NotSetting]
    public byte[]?[] deformationsBytes = [];

    /// <summary>The deformer was reset since its last deformation.</summary>
    [NotSetting]
    public bool[] resetedMap = [];

    /// <summary>That reset has been sent.</summary>
    [NotSetting]
    public bool[] syncResetedMap = [];

    /// <summary>Reused for every message.</summary>
    public NetworkWriter valuesWriter => m_writer ??= new NetworkWriter(1024);

    /// <inheritdoc/>
    public override float GetNetworkSendInterval() => 1f / maxPackages;

    /// <inheritdoc/>
    public override int GetNetworkChannel() => 0;

    /// <inheritdoc/>
    protected override void OnCreate() => CreateArrays();

    /// <summary>Fills <see cref="colliderDeforms"/> with every deformer in the object and its children (an authoring action, "Get Collider Deforms").</summary>
    public void GetColliderDeforms()
    {
        colliderDeforms = GetComponentsInChildren<ColliderDeform>(includeInactive: true);
        CreateArrays();
    }

    /// <summary>The per-deformer arrays, sized to the deformers, and the reset subscriptions.</summary>
    private void CreateArrays()
    {
        if (colliderDeforms.Length > MaxDeformers)
        {
            Log.Error($"{name}: {colliderDeforms.Length} collider deformers; a message carries at most {MaxDeformers}, the rest are not synchronised.");
            Array.Resize(ref colliderDeforms, MaxDeformers);
        }
        Unsubscribe();
        var n = colliderDeforms.Length;
        oldValues = new uint?[n];
        deformationsBytes = new byte[]?[n];
        resetedMap = new bool[n];
        syncResetedMap = new bool[n];
        m_pending = new byte[]?[n];
        m_subscribed = (ColliderDeform[])colliderDeforms.Clone();
        for (var i = 0; i < m_subscribed.Length; i++)
        {
            if (m_subscribed[i] != null)
            {
                m_subscribed[i].onColliderResetedEvent += onColliderResetedEventHandler;
            }
        }
    }

    private void Unsubscribe()
    {
        for (var i = 0; i < m_subscribed.Length; i++)
        {
            if (m_subscribed[i] != null)
            {
                m_subscribed[i].onColliderResetedEvent -= onColliderResetedEventHandler;
            }
        }
        m_subscribed = [];
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        componentsList.TryAdd(netId.value, this);
        if (!isLocalPlayer && !hasAuthority)
        {
            for (var i = 0; i < colliderDeforms.Length; i++)
            {
                if (colliderDeforms[i] != null)
                {
                    colliderDeforms[i].localPlayer = false;
                }
            }
        }
        // The first comparison happens now, not at the first send after the interval: a dent made
        // before that would otherwise be recorded as the starting state and never sent.
        GetBitMask(false);
        StartRoutine(YieldStart());
    }

    /// <summary>One frame after start, the dents received with the car are applied.</summary>
    public IEnumerator YieldStart()
    {
        // The next frame, counted by frames: a routine started before the frame's updates would
        // otherwise resume within the same frame.
        var startFrame = Time.frameCount;
        while (Time.frameCount == startFrame)
        {
            yield return null;
        }
        for (var i = 0; i < deformationsBytes.Length; i++)
        {
            if (deformationsBytes[i] is { } bytes)
            {
                ApplyDeformations(bytes, i);
                // On the host the bytes stay: they are what a later joiner is sent for a client's car.
                if (!isServer)
                {
                    deformationsBytes[i] = null;
                }
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (componentsList.TryGetValue(netId.value, out var registered) && registered == this)
        {
            componentsList.Remove(netId.value);
        }
        Unsubscribe();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        ApplyPending();
        SendValues();
    }

    /// <inheritdoc/>
    protected override void Update() => ApplyPending();

    /// <summary>A deformer was reset: it is marked, and its counter taken as the last one seen.</summary>
    public void onColliderResetedEventHandler(object? sender, EventArgs args)
    {
        var i = sender is ColliderDeform deformer ? Array.IndexOf(colliderDeforms, deformer) : -1;
        if (i < 0)
        {
            Log.Error("Sender could not be found in the list.");
            return;
        }
        resetedMap[i] = true;
        oldValues[i] = colliderDeforms[i].deformationId;
    }

    /// <summary>Sends the deformers that changed or were reset, at most <see cref="maxPackages"/> times per second.</summary>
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
        var mask = GetBitMask(false);
        if (mask == 0)
        {
            return;
        }
        var w = valuesWriter;
        w.StartMessage(messageId);
        w.Write(netId);
        WriteValues(w, mask);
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

    /// <summary>The deformers to send: initial, every dented one not reset since; otherwise the changed or newly reset ones.</summary>
    public uint GetBitMask(bool initialState = false)
    {
        uint mask = 0;
        for (var i = 0; i < colliderDeforms.Length; i++)
        {
            var deformer = colliderDeforms[i];
            if (deformer == null)
            {
                continue;
            }
            if (initialState && deformer.deformationId != 0)
            {
                if (!resetedMap[i])
                {
                    mask |= 1u << i;
                }
            }
            else
            {
                mask |= GetDirtyBit(deformer.deformationId, i);
            }
        }
        return mask;
    }

    /// <summary>The change rule of one deformer's counter; the first call only records it.</summary>
    public uint GetDirtyBit(uint value, int pos)
    {
        if (oldValues[pos] is not { } stored)
        {
            oldValues[pos] = value;
            return 0;
        }
        if (value != stored)
        {
            resetedMap[pos] = false;
            syncResetedMap[pos] = false;
            return 1u << pos;
        }
        return resetedMap[pos] != syncResetedMap[pos] ? 1u << pos : 0;
    }
}
