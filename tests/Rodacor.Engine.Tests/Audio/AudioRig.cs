using System.Numerics;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Audio;

/// <summary>A headless world with a mixer on the offline renderer, a listener at the origin, and tone and level helpers.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = 44100;

    public AudioRig()
    {
        host = new HeadlessHost();
        output = new OfflineAudioOutput(Rate);
        mixer = host.world.AddModule(new AudioMixer(output));
        listener = new SceneObject("Listener").AddComponent<AudioListener>();
    }

    public HeadlessHost host { get; }

    public OfflineAudioOutput output { get; }

    public AudioMixer mixer { get; }

    public AudioListener listener { get; }

    /// <summary>A mono sine clip of <paramref name="seconds"/> at <paramref name="amplitude"/>.</summary>
    public static AudioClip Tone(float frequency, float seconds = 1f, float amplitude = 1f, int rate = Rate)
    {
        var data = new float[(int)(seconds * rate)];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = amplitude * MathF.Sin(2f * MathF.PI * frequency * i / rate);
        }
        return new AudioClip("tone", data, 1, rate);
    }

    /// <summary>A source on its own object playing <paramref name="clip"/> (flat unless said).</summary>
    public AudioSource Source(AudioClip clip, bool loop = true, bool play = true, Vector3? position = null)
    {
        var obj = new SceneObject("Source");
        if (position is { } p)
        {
            obj.transform.position = p;
        }
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.playOnAwake = false;
        if (play)
        {
            source.Play();
        }
        return source;
    }

    /// <summary>Runs one frame (settings and commands reach the mixer at its end).</summary>
    public void Frame() => host.world.Step(1f / 60f);

    /// <summary>Runs a frame, then mixes <paramref name="seconds"/>.</summary>
    public float[] FrameAndRender(double seconds)
    {
        Frame();
        return output.RenderSeconds(seconds);
    }

    /// <summary>Root-mean-square level of one channel of an interleaved stereo block, skipping <paramref name="skipFrames"/>.</summary>
    public static float Rms(float[] stereo, int channel = 0, int skipFrames = 0)
    {
        double sum = 0;
        var n = 0;
        for (var i = skipFrames; i < stereo.Length / 2; i++)
        {
            var v = stereo[2 * i + channel];
            sum += v * v;
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>Level in decibels relative to a full-scale sine (RMS 1/√2).</summary>
    public static float Db(float rms) => 20f * MathF.Log10(rms * MathF.Sqrt(2f) + 1e-12f);

    /// <summary>Frequency estimated from upward zero crossings of one channel.</summary>
    public static float Frequency(float[] stereo, int channel = 0)
    {
        var crossings = 0;
        int first = -1, last = -1;
        for (var i = 1; i < stereo.Length / 2; i++)
        {
            if (stereo[2 * (i - 1) + channel] < 0f && stereo[2 * i + channel] >= 0f)
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
                crossings++;
            }
        }
        return crossings < 2 ? 0f : (crossings - 1) * (float)Rate / (last - first);
    }

    public void Dispose() => host.Dispose();
}
