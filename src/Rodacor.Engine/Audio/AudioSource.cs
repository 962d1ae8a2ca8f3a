using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Audio;

/// <summary>
/// Plays a clip, flat or from its place in the world. Settings are read by the mixer once per
/// block, all together, as they stand at the end of the frame. <see cref="Play"/>,
/// <see cref="Pause"/>, <see cref="Stop"/> and writing <see cref="time"/> go to the mixer in the
/// order they were called, so a stop and a restart within one frame both happen. Main thread.
/// </summary>
/// <remarks>
/// The chain of a source: the clip, resampled by <see cref="pitch"/>; the object's
/// <see cref="AudioLowPassFilter"/> and <see cref="AudioHighPassFilter"/> in component order; the
/// object's scripts' <see cref="Script.OnAudioFilterRead"/> in component order; then
/// <see cref="volume"/>, distance gain and pan. What a filter callback (a level meter) and
/// <see cref="GetSpectrumData"/> see is the sound inside the chain, before volume and distance.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private AudioClip? m_clip;
    private PlayState m_state;
    private double m_time;
    private int m_sequence;
    private readonly List<AudioCommand> m_pending = new(4);

    /// <summary>The clip played. Changing it stops the source.</summary>
    [Setting]
    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value))
            {
                return;
            }
            m_clip = value;
            if (m_state != PlayState.Stopped || m_time != 0)
            {
                Stop();
            }
        }
    }

    /// <summary>Starts again from the start when the clip ends.</summary>
    public bool loop;

    /// <summary>Plays the clip when the source starts (and when it is enabled again).</summary>
    public bool playOnAwake = true;

    /// <summary>Level, 0 … 1.</summary>
    public float volume = 1f;

    /// <summary>Playback rate: 2 plays an octave up in half the time, 0.5 an octave down. Kept within 0 … 8.</summary>
    public float pitch = 1f;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    /// <summary>0: flat, heard alike anywhere; 1: fully 3D, with distance gain and pan.</summary>
    public float spatialBlend;

    /// <summary>Full level up to this distance, metres.</summary>
    public float minDistance = 1f;

    /// <summary>Silent beyond this distance, metres.</summary>
    public float maxDistance = 500f;

    /// <summary>How the level falls between <see cref="minDistance"/> and <see cref="maxDistance"/>.</summary>
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>
    /// Level over the span from <see cref="minDistance"/> (0) to <see cref="maxDistance"/> (1) for
    /// <see cref="AudioRolloffMode.Custom"/>. The default falls as (1 − x)²: a quarter of the level
    /// (−12 dB) half-way, and smoothly to silence at the maximum distance.
    /// </summary>
    public KeyframeCurve customRolloffCurve = DefaultRolloffCurve();

    /// <summary>The mixer's state of this source (made when the source is created).</summary>
    internal AudioVoice voice { get; } = new();

    /// <summary>Whether the source is playing (not paused, not stopped, not at the end of a non-looping clip).</summary>
    public bool isPlaying => m_state == PlayState.Playing;

    /// <summary>
    /// The play position, seconds. Writing it seeks (in streamed clips too); a stopped source then
    /// starts from there. Reaching the end of a non-looping clip, or <see cref="Stop"/>, sets it to 0.
    /// </summary>
    public float time
    {
        get
        {
            if (m_state != PlayState.Stopped && m_pending.Count == 0 && m_sequence == voice.appliedSequence)
            {
                return (float)voice.reportedSeconds;
            }
            return (float)m_time;
        }
        set
        {
            m_time = Math.Max(0.0, float.IsFinite(value) ? value : 0f);
            Queue(AudioCommandKind.Seek, m_time);
        }
    }

    /// <summary>The play position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => m_clip is { } c ? (int)(time * c.frequency) : 0;
        set => time = m_clip is { } c && c.frequency > 0 ? value / (float)c.frequency : 0f;
    }

    /// <summary>
    /// Plays: a paused source resumes where it stopped, a playing one restarts from 0, a stopped
    /// one starts at <see cref="time"/>.
    /// </summary>
    public void Play()
    {
        switch (m_state)
        {
            case PlayState.Paused:
                Queue(AudioCommandKind.Resume, 0);
                break;
            case PlayState.Playing:
                m_time = 0;
                Queue(AudioCommandKind.PlayFrom, 0);
                break;
            default:
                Queue(AudioCommandKind.PlayFrom, m_time);
                break;
        }
        m_state = PlayState.Playing;
    }

    /// <summary>Pauses a playing source; <see cref="Play"/> resumes it where it stopped.</summary>
    public void Pause()
    {
        if (m_state != PlayState.Playing)
        {
            return;
        }
        m_time = time;
        m_state = PlayState.Paused;
        Queue(AudioCommandKind.Pause, 0);
    }

    /// <summary>A paused source goes on; others are left as they are.</summary>
    public void UnPause()
    {
        if (m_state == PlayState.Paused)
        {
            Play();
        }
    }

    /// <summary>Stops and sets <see cref="time"/> to 0.</summary>
    public void Stop()
    {
        m_state = PlayState.Stopped;
        m_time = 0;
        Queue(AudioCommandKind.Stop, 0);
    }

    /// <summary>
    /// Fills <paramref name="bins"/> with the spectrum of what this source last played on
    /// <paramref name="channel"/> (0 left, 1 right), inside its chain (before volume and distance).
    /// The bins span 0 to half the output rate evenly, lowest first; a full-scale sine centred in
    /// a bin reads about 0.5 there. The length must be a power of two from 64 to 4096.
    /// </summary>
    /// <exception cref="ArgumentException">The length is not a power of two in range, or the channel is not 0 or 1.</exception>
    public void GetSpectrumData(float[] bins, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(bins);
        if (bins.Length < 64 || bins.Length > SpectrumTap.MaxBins || (bins.Length & (bins.Length - 1)) != 0)
        {
            throw new ArgumentException($"A spectrum has a power of two from 64 to {SpectrumTap.MaxBins} bins, not {bins.Length}.", nameof(bins));
        }
        if (channel is not (0 or 1))
        {
            throw new ArgumentException($"The channel is 0 (left) or 1 (right), not {channel}.", nameof(channel));
        }
        voice.spectrum.Read(bins, channel, window);
    }

    /// <summary>A new copy of the layer's own roll-off curve: (1 − x)² over the span from the minimum (x = 0) to the maximum distance (x = 1).</summary>
    public static KeyframeCurve DefaultRolloffCurve() => new(new Keyframe(0f, 1f, -2f, -2f), new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>The level at <paramref name="distance"/> metres from the listener, 0 … 1, by the roll-off settings.</summary>
    public float DistanceGain(float distance)
    {
        var min = Math.Max(0.001f, minDistance);
        var max = Math.Max(min, maxDistance);
        if (!(distance > min))
        {
            return 1f;
        }
        if (distance >= max)
        {
            return 0f;
        }
        var x = max > min ? (distance - min) / (max - min) : 1f;
        return rolloffMode switch
        {
            AudioRolloffMode.Linear => 1f - x,
            AudioRolloffMode.Custom => MathX.Clamp01(customRolloffCurve?.Evaluate(x) ?? 1f - x),
            _ => min / distance,
        };
    }

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (playOnAwake && m_clip is not null && m_state == PlayState.Stopped)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (started && playOnAwake && m_clip is not null && m_state == PlayState.Stopped)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (m_state != PlayState.Stopped)
        {
            Stop();
        }
    }

    /// <summary>Hands the commands of this frame to the mixer, in order (main thread, end of frame).</summary>
    internal void FlushCommands(System.Collections.Concurrent.ConcurrentQueue<AudioCommand> queue)
    {
        for (var i = 0; i < m_pending.Count; i++)
        {
            queue.Enqueue(m_pending[i]);
        }
        m_pending.Clear();
    }

    /// <summary>Takes over what the mixer did once it has applied every command (a clip that ended, the position).</summary>
    internal void SyncFromMixer()
    {
        if (m_pending.Count != 0 || voice.appliedSequence != m_sequence)
        {
            return;
        }
        var state = (PlayState)voice.reportedState;
        if (state == m_state)
        {
            return;
        }
        m_state = state;
        m_time = state == PlayState.Stopped ? 0 : voice.reportedSeconds;
    }

    /// <summary>Tells a mixer that arrives late what this source is doing.</summary>
    internal void Resync()
    {
        m_pending.Clear();
        switch (m_state)
        {
            case PlayState.Playing:
                Queue(AudioCommandKind.PlayFrom, m_time);
                break;
            case PlayState.Paused:
                Queue(AudioCommandKind.Seek, m_time);
                break;
        }
    }

    private void Queue(AudioCommandKind kind, double seconds)
    {
        if (!voice.attached)
        {
            // Without a mixer nothing is heard; the state above is all there is.
            return;
        }
        m_sequence++;
        m_pending.Add(new AudioCommand(voice, kind, seconds, m_sequence));
    }

    /// <summary>The three states a source is in; the mixer reports the same numbers.</summary>
    internal enum PlayState
    {
        Stopped = 0,
        Playing = 1,
        Paused = 2,
    }
}
