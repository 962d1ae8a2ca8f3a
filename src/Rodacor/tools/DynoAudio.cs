using System.Numerics;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace Rodacor.Tools;

/// <summary>
/// Records the car's sound on the dyno: an offline mixer in the track's world, a listener riding
/// with the car where the follow camera would be, and each frame's sound rendered right after it,
/// so the recording is the same on every machine.
/// </summary>
internal sealed class DynoAudio
{
    /// <summary>Where the listener rides, in the car's frame: behind and above, as the follow camera.</summary>
    public static readonly Vector3 ListenerOffset = new(0f, 1.6f, -5.5f);

    private readonly OfflineAudioOutput m_output;
    private readonly List<float> m_samples = new();
    private double m_due;
    private long m_rendered;

    private DynoAudio(DynoTrack track)
    {
        m_output = new OfflineAudioOutput();
        track.world.AddModule(new AudioMixer(m_output));
        var ears = new SceneObject(track.world, "Dyno Listener", track.root.scene);
        ears.transform.SetParent(track.root.transform, false);
        ears.transform.localPosition = ListenerOffset;
        ears.AddComponent<AudioListener>();
        track.frameDone = Frame;
    }

    /// <summary>Output frames per second.</summary>
    public int sampleRate => m_output.sampleRate;

    /// <summary>The recorded interleaved stereo samples.</summary>
    public IReadOnlyList<float> samples => m_samples;

    /// <summary>Seconds recorded.</summary>
    public double seconds => m_samples.Count / 2.0 / sampleRate;

    /// <summary>Starts recording <paramref name="track"/>'s sound from its next frame.</summary>
    public static DynoAudio Record(DynoTrack track) => new(track);

    /// <summary>Writes the recording as a 16-bit stereo WAV file.</summary>
    public void Save(string path) => WavWriter.Write(path, m_samples.ToArray(), 2, sampleRate);

    private void Frame()
    {
        m_due += DynoTrack.Step * sampleRate;
        var frames = (int)(Math.Round(m_due) - m_rendered);
        if (frames <= 0)
        {
            return;
        }
        var block = m_output.Render(frames);
        m_samples.AddRange(block);
        m_rendered += frames;
    }
}
