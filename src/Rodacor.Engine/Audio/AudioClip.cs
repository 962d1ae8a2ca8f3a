using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 32-bit float samples: what a sound setting names and an
/// audio source plays. Loaders for sound files plug into the content system as importers.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] m_data;

    /// <summary>Makes a clip from interleaved samples.</summary>
    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels < 1 || frequency < 1 || interleavedSamples.Length % channels != 0)
        {
            throw new ArgumentException($"{name}: a clip needs at least one channel, a positive rate and whole frames.");
        }
        this.name = name;
        m_data = interleavedSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Makes an empty clip, so that content can name a clip kind.</summary>
    public AudioClip()
        : this("Clip", [], 1, 44100)
    {
    }

    /// <summary>Number of channels.</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int samples => m_data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        var start = Math.Clamp(offsetFrames, 0, samples) * channels;
        var count = Math.Min(destination.Length, m_data.Length - start);
        m_data.AsSpan(start, count).CopyTo(destination);
        return count;
    }
}
