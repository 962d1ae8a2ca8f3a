using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Bench.Audio;

/// <summary>
/// One 1,024-frame stereo block mixed from 32 playing 3D sources (looping clips at varied pitches,
/// around a listener), each with a low-pass and a high-pass filter, against the same sources
/// without filters. A block is 23 ms of sound at 44.1 kHz; the goal is under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private const int Sources = 32;

    private HeadlessHost m_filtered = null!;
    private HeadlessHost m_plain = null!;
    private OfflineAudioOutput m_filteredOut = null!;
    private OfflineAudioOutput m_plainOut = null!;
    private readonly float[] m_block = new float[2 * AudioMixer.BlockFrames];

    [GlobalSetup]
    public void Setup()
    {
        (m_plain, m_plainOut) = World(filters: false);
        (m_filtered, m_filteredOut) = World(filters: true);
    }

    private static (HeadlessHost, OfflineAudioOutput) World(bool filters)
    {
        var host = new HeadlessHost(new LogSinks());
        var output = new OfflineAudioOutput();
        host.world.AddModule(new AudioMixer(output));
        new SceneObject("Listener").AddComponent<AudioListener>();
        var data = new float[44100];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = 0.3f * MathF.Sin(2f * MathF.PI * 110f * i / 44100f);
        }
        var clip = new AudioClip("tone", data, 1, 44100);
        for (var s = 0; s < Sources; s++)
        {
            var obj = new SceneObject("Source " + s);
            var angle = s * MathF.Tau / Sources;
            obj.transform.position = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (2f + s);
            var source = obj.AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.spatialBlend = 1f;
            source.rolloffMode = AudioRolloffMode.Custom;
            source.maxDistance = 100f;
            source.pitch = 0.5f + s / (float)Sources;
            source.Play();
            if (filters)
            {
                obj.AddComponent<AudioLowPassFilter>().cutoffFrequency = 2000f + 100f * s;
                obj.AddComponent<AudioHighPassFilter>().cutoffFrequency = 80f + 5f * s;
            }
        }
        host.Run(1);
        var warm = new float[2 * AudioMixer.BlockFrames];
        output.Render(warm);
        return (host, output);
    }

    /// <summary>32 sources, no filters.</summary>
    [Benchmark(Baseline = true)]
    public void Block_32_sources() => m_plainOut.Render(m_block);

    /// <summary>32 sources, each with a low-pass and a high-pass.</summary>
    [Benchmark]
    public void Block_32_sources_2_filters_each() => m_filteredOut.Render(m_block);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_plain.Dispose();
        m_filtered.Dispose();
    }
}
