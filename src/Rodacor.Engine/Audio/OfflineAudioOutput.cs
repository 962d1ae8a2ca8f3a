namespace Rodacor.Engine.Audio;

/// <summary>
/// Mixes on demand on the caller's thread: tests and tools step the world and then render the
/// frames they want, so the sound of a run is the same on every machine.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput
{
    private AudioMixer? m_mixer;

    /// <summary>Makes an offline output at <paramref name="sampleRate"/> frames per second.</summary>
    public OfflineAudioOutput(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        this.sampleRate = sampleRate;
    }

    /// <inheritdoc/>
    public int sampleRate { get; }

    /// <inheritdoc/>
    public string description => "offline renderer";

    /// <inheritdoc/>
    public void Start(AudioMixer mixer) => m_mixer = mixer;

    /// <summary>Mixes <paramref name="destination"/>.Length / 2 stereo frames into it.</summary>
    public void Render(Span<float> destination)
    {
        if (m_mixer is null)
        {
            throw new InvalidOperationException("The offline output is not attached to a mixer yet.");
        }
        m_mixer.Render(destination);
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into a new interleaved array.</summary>
    public float[] Render(int frames)
    {
        var data = new float[2 * frames];
        Render(data);
        return data;
    }

    /// <summary>Mixes the frames of <paramref name="seconds"/> of sound into a new interleaved array.</summary>
    public float[] RenderSeconds(double seconds) => Render((int)Math.Round(seconds * sampleRate));

    /// <inheritdoc/>
    public void Dispose() => m_mixer = null;
}
