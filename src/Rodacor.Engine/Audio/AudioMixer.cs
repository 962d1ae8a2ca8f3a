using System.Collections.Concurrent;
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Audio;

/// <summary>
/// The world's audio: at the end of every frame it copies the settings of every source, filter
/// and listener at once (so a script's changes arrive together) and hands them, with the sources'
/// ordered commands, to the mix. The mix runs on the output's thread in blocks of
/// <see cref="BlockFrames"/> stereo frames, never waits for the main thread, never allocates per
/// block, and mixes any number of sources.
/// </summary>
/// <remarks>
/// Each source's chain: its clip resampled by pitch (linear interpolation; loops wrap sample-exact);
/// the object's low-pass and high-pass filters in component order; the object's scripts'
/// <see cref="Script.OnAudioFilterRead"/> in component order; then volume, distance gain and pan
/// toward the listener, ramped across the block; then the master volume, and a clamp to ±1.
/// </remarks>
public sealed partial class AudioMixer : WorldModule
{
    /// <summary>Frames of one mixed block (the size of the block a filter callback sees).</summary>
    public const int BlockFrames = 1024;

    /// <summary>The message the game shows once where no sound device opens.</summary>
    public const string NoDeviceMessage = "No audio device: running silent";

    private readonly List<AudioSource> m_sources = new();
    private readonly List<AudioListener> m_listeners = new();
    private readonly ConcurrentQueue<AudioCommand> m_commands = new();
    private readonly ConcurrentQueue<string> m_errors = new();
    private readonly MixSnapshot[] m_snapshots = [new(), new(), new()];
    private readonly HashSet<AudioClip> m_failedReported = new(ReferenceEqualityComparer.Instance);
    private int m_writeIndex;
    private int m_ready = 1;
    private int m_readIndex = 2;
    private float m_masterVolume = 1f;
    private long m_framesMixed;
    private bool m_started;

    /// <summary>Makes a mixer that plays through <paramref name="output"/> (an offline renderer when none is given).</summary>
    public AudioMixer(IAudioOutput? output = null)
    {
        this.output = output ?? new OfflineAudioOutput();
        sampleRate = this.output.sampleRate;
    }

    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Audio;

    /// <summary>Where the mix goes.</summary>
    public IAudioOutput output { get; }

    /// <summary>Output frames per second.</summary>
    public int sampleRate { get; }

    /// <summary>The level of everything, 0 … 1.</summary>
    public float masterVolume
    {
        get => m_masterVolume;
        set => m_masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences everything (the mute key) without stopping any source.</summary>
    public bool mute { get; set; }

    /// <summary>Stereo frames mixed so far (any thread).</summary>
    public long framesMixed => Interlocked.Read(ref m_framesMixed);

    /// <summary>The sources the mixer knows, in the order they were made.</summary>
    public IReadOnlyList<AudioSource> sources => m_sources;

    /// <summary>The listener heard through this frame: the first active one, or null (the main camera stands in).</summary>
    public AudioListener? activeListener { get; private set; }

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        foreach (var source in world.FindAll<AudioSource>(includeInactive: true))
        {
            Register(source);
        }
        foreach (var listener in world.FindAll<AudioListener>(includeInactive: true))
        {
            m_listeners.Add(listener);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentCreated(Component component)
    {
        switch (component)
        {
            case AudioSource source:
                Register(source);
                break;
            case AudioListener listener:
                m_listeners.Add(listener);
                break;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case AudioSource source:
                if (m_sources.Remove(source))
                {
                    // Its voice leaves the next snapshot; a last stop silences it at once.
                    m_commands.Enqueue(new AudioCommand(source.voice, AudioCommandKind.Stop, 0, 0));
                    source.voice.attached = false;
                }
                break;
            case AudioListener listener:
                m_listeners.Remove(listener);
                break;
        }
    }

    /// <inheritdoc/>
    protected internal override void EndFrame()
    {
        if (!m_started)
        {
            m_started = true;
            output.Start(this);
        }
        var snapshot = m_snapshots[m_writeIndex];
        snapshot.voiceCount = 0;
        snapshot.filterCount = 0;
        snapshot.callbackCount = 0;
        snapshot.masterGain = mute ? 0f : m_masterVolume;

        var hasListener = ListenerPose(out var listenerPosition, out var listenerRotation);
        var inverse = Quaternion.Inverse(listenerRotation);
        for (var i = 0; i < m_sources.Count; i++)
        {
            var source = m_sources[i];
            source.SyncFromMixer();
            source.FlushCommands(m_commands);
            if (!source.isActiveAndEnabled)
            {
                continue;
            }
            if (source.clip is { loadState: AudioDataLoadState.Failed } failed && m_failedReported.Add(failed))
            {
                // A streamed clip that failed to load is silent; the log says why, once.
                Log.Error($"{source.name}: the sound {failed.name} cannot be played: {failed.loadError}");
            }
            AddVoice(snapshot, source, hasListener, listenerPosition, inverse);
        }
        Publish();
        while (m_errors.TryDequeue(out var error))
        {
            Log.Error(error);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown() => output.Dispose();

    private void Register(AudioSource source)
    {
        if (m_sources.Contains(source))
        {
            return;
        }
        m_sources.Add(source);
        source.voice.attached = true;
        source.Resync();
    }

    private bool ListenerPose(out Vector3 position, out Quaternion rotation)
    {
        activeListener = null;
        for (var i = 0; i < m_listeners.Count; i++)
        {
            if (m_listeners[i] != null && m_listeners[i].isActiveAndEnabled)
            {
                activeListener = m_listeners[i];
                position = activeListener.transform.position;
                rotation = activeListener.transform.rotation;
                return true;
            }
        }
        var camera = World.TryGetCurrent() == world ? Camera.main : null;
        if (camera != null)
        {
            position = camera.transform.position;
            rotation = camera.transform.rotation;
            return true;
        }
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    private void AddVoice(MixSnapshot snapshot, AudioSource source, bool hasListener, Vector3 listenerPosition, Quaternion inverseListener)
    {
        if (snapshot.voiceCount == snapshot.voices.Length)
        {
            Array.Resize(ref snapshot.voices, snapshot.voices.Length * 2);
        }
        ref var v = ref snapshot.voices[snapshot.voiceCount++];
        v.voice = source.voice;
        v.clip = source.clip;
        v.loop = source.loop;
        v.pitch = float.IsFinite(source.pitch) ? Math.Clamp(source.pitch, 0f, 8f) : 1f;

        var gain = source.mute || !float.IsFinite(source.volume) ? 0f : Math.Clamp(source.volume, 0f, 1f);
        var blend = float.IsFinite(source.spatialBlend) ? Math.Clamp(source.spatialBlend, 0f, 1f) : 0f;
        var left = gain;
        var right = gain;
        if (blend > 0f && hasListener)
        {
            var offset = source.transform.position - listenerPosition;
            var distance = offset.Length();
            var distanceGain = source.DistanceGain(distance);
            // Constant-power pan, kept short of one ear only: a source to the side is still heard on both.
            var pan = distance > 1e-4f ? Math.Clamp(Vector3.Transform(offset, inverseListener).X / distance, -1f, 1f) * 0.7f : 0f;
            var angle = (pan + 1f) * MathF.PI / 4f;
            var panLeft = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
            var panRight = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
            left = gain * (1f - blend + blend * distanceGain * panLeft);
            right = gain * (1f - blend + blend * distanceGain * panRight);
        }
        v.gainLeft = left;
        v.gainRight = right;

        v.filterStart = snapshot.filterCount;
        v.callbackStart = snapshot.callbackCount;
        var components = source.sceneObject.components;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case AudioLowPassFilter low when low.enabled:
                    AddFilter(snapshot, new FilterSettings(1, low.cutoffFrequency, low.lowpassResonanceQ));
                    break;
                case AudioHighPassFilter high when high.enabled:
                    AddFilter(snapshot, new FilterSettings(2, high.cutoffFrequency, high.highpassResonanceQ));
                    break;
                case Script script when script.hasAudioFilter && script.isActiveAndEnabled:
                    if (snapshot.callbackCount == snapshot.callbacks.Length)
                    {
                        Array.Resize(ref snapshot.callbacks, snapshot.callbacks.Length * 2);
                    }
                    snapshot.callbacks[snapshot.callbackCount++] = script;
                    break;
            }
        }
        v.filterCount = snapshot.filterCount - v.filterStart;
        v.callbackCount = snapshot.callbackCount - v.callbackStart;
        source.voice.EnsureFilters(v.filterCount);
    }

    private static void AddFilter(MixSnapshot snapshot, FilterSettings filter)
    {
        if (snapshot.filterCount == snapshot.filters.Length)
        {
            Array.Resize(ref snapshot.filters, snapshot.filters.Length * 2);
        }
        snapshot.filters[snapshot.filterCount++] = filter;
    }

    /// <summary>Hands the written snapshot over; the flag bit says a new one waits for the mixer.</summary>
    private void Publish()
    {
        var previous = Interlocked.Exchange(ref m_ready, m_writeIndex | 4);
        m_writeIndex = previous & 3;
        // The old snapshot may still name destroyed scripts; clear them so nothing is kept alive.
        var reused = m_snapshots[m_writeIndex];
        Array.Clear(reused.callbacks, 0, reused.callbackCount);
        Array.Clear(reused.voices, 0, reused.voiceCount);
    }
}
