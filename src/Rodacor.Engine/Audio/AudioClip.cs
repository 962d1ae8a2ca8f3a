using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 32-bit float samples: what a sound setting names and an
/// audio source plays. Short clips (.wav, .ogg) are decoded whole when they load; a streamed clip
/// (.mp3) is decoded on a background thread and shows how far it got in <see cref="loadState"/>,
/// which the main thread polls once per frame.
/// </summary>
public sealed class AudioClip : Asset
{
    // Streamed clips grow chunk by chunk, so that a long track never needs one huge array.
    internal const int StreamChunkShift = 16;

    private volatile float[][] m_chunks;
    private volatile int m_state;
    private long m_frames;
    private volatile string? m_loadError;
    private volatile bool m_cancelled;

    /// <summary>Makes a clip from interleaved samples.</summary>
    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels < 1 || frequency < 1 || interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException($"{name}: a clip needs at least one channel, a positive rate and whole frames.");
        }
        this.name = name;
        m_chunks = [interleavedSamples];
        chunkShift = 62;
        this.channels = channels;
        this.frequency = frequency;
        m_frames = interleavedSamples.Length / channels;
        m_state = (int)AudioDataLoadState.Loaded;
        loadInBackground = false;
    }

    /// <summary>Makes an empty clip, so that content can name a clip kind.</summary>
    public AudioClip()
        : this("Clip", [], 1, 44100)
    {
    }

    /// <summary>A streamed clip whose data a loader fills in.</summary>
    internal AudioClip(string name)
    {
        this.name = name;
        m_chunks = [];
        chunkShift = StreamChunkShift;
        channels = 2;
        frequency = 44100;
        m_state = (int)AudioDataLoadState.Loading;
        loadInBackground = true;
    }

    /// <summary>Number of channels (known once loaded).</summary>
    public int channels { get; private set; }

    /// <summary>Sample frames per second (known once loaded).</summary>
    public int frequency { get; private set; }

    /// <summary>Number of sample frames; 0 until a streamed clip has loaded.</summary>
    public int samples => (int)Math.Min(int.MaxValue, Volatile.Read(ref m_frames));

    /// <summary>Length in seconds; 0 until a streamed clip has loaded.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Whether the data is decoded on a background thread (streamed clips).</summary>
    public bool loadInBackground { get; }

    /// <summary>How far loading got; read it once per frame while it is <see cref="AudioDataLoadState.Loading"/>.</summary>
    public AudioDataLoadState loadState => (AudioDataLoadState)m_state;

    /// <summary>Why loading failed (naming the file), or null.</summary>
    public string? loadError => m_loadError;

    internal int chunkShift { get; }

    /// <summary>The sample data: chunks of 2^<see cref="chunkShift"/> frames each, interleaved. Read by the mixer thread.</summary>
    internal float[][] chunks => m_chunks;

    /// <summary>The frame count the mixer may read up to.</summary>
    internal long frames => Volatile.Read(ref m_frames);

    /// <summary>Whether the clip was destroyed while its loader ran (the loader stops).</summary>
    internal bool cancelled => m_cancelled;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        var chunks = m_chunks;
        var total = frames;
        var frame = (long)Math.Clamp(offsetFrames, 0, total);
        var copied = 0;
        var perChunk = 1L << chunkShift;
        while (copied < destination.Length && frame < total && chunks.Length > 0)
        {
            var chunk = chunks[(int)(frame >> chunkShift)];
            var inChunk = frame & (perChunk - 1);
            var available = (int)Math.Min(Math.Min(total - frame, perChunk - inChunk) * channels, destination.Length - copied);
            var whole = available / channels * channels;
            if (whole == 0)
            {
                break;
            }
            chunk.AsSpan((int)(inChunk * channels), whole).CopyTo(destination[copied..]);
            copied += whole;
            frame += whole / channels;
        }
        return copied;
    }

    /// <summary>Sets the format of a streamed clip before its data is added.</summary>
    internal void SetFormat(int channelCount, int rate)
    {
        channels = channelCount;
        frequency = rate;
    }

    /// <summary>Publishes the decoded chunks of a streamed clip and marks it loaded.</summary>
    internal void CompleteLoad(float[][] data, long frameCount)
    {
        m_chunks = data;
        Volatile.Write(ref m_frames, frameCount);
        m_state = (int)AudioDataLoadState.Loaded;
    }

    /// <summary>Marks a streamed clip as failed with <paramref name="error"/>.</summary>
    internal void FailLoad(string error)
    {
        m_loadError = error;
        m_state = (int)AudioDataLoadState.Failed;
    }

    /// <summary>Stops a running loader and lets the data go; a source still playing the clip falls silent.</summary>
    protected override void OnAssetDestroyed()
    {
        m_cancelled = true;
        Volatile.Write(ref m_frames, 0);
        m_chunks = [];
    }
}
