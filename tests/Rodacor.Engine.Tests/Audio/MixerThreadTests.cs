/*
 * Stress test for the mixer's thread safety. SpinningOutput calls Render without pause on its own
 * thread while the test's main loop creates, changes and destroys sources, filters and clips,
 * stepping the world each time round. The two sides meet only in the mixer and in the output's
 * block counter and first exception. The output must be stopped before that exception is read.
 */
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Audio;

public class MixerThreadTests
{
    [Fact]
    public void TheMixerThreadSurvivesTheMainThreadChurningSourcesFiltersAndClips()
    {
        using var host = new HeadlessHost();
        using var output = new SpinningOutput();
        host.world.AddModule(new AudioMixer(output));
        new SceneObject("Listener").AddComponent<AudioListener>();
        // The seed fixes the sequence of random draws, but not how they interleave with the mixer
        // thread.
        var random = new Random(3);
        var live = new List<AudioSource>();
        var spectrum = new float[64];
        var deadline = DateTime.UtcNow.AddSeconds(2);
        var frames = 0;
        // Runs until both conditions are met: two seconds have passed and at least 200 blocks were
        // mixed, so a slow machine still gives the mixer real work.
        while (DateTime.UtcNow < deadline || output.blocks < 200)
        {
            if (live.Count < 40)
            {
                var source = new SceneObject("s").AddComponent<AudioSource>();
                // Clips last 0.01 to 0.21 s, so many end while they are being changed.
                source.clip = AudioRig.Tone(100 + random.Next(2000), (float)(0.01 + random.NextDouble() * 0.2));
                source.loop = random.Next(2) == 0;
                source.spatialBlend = (float)random.NextDouble();
                if (random.Next(2) == 0)
                {
                    source.AddComponent<AudioLowPassFilter>().cutoffFrequency = random.Next(30000);
                }
                if (random.Next(3) == 0)
                {
                    // Draws -1 to 9, so values below the useful range are tried too.
                    source.AddComponent<AudioHighPassFilter>().highpassResonanceQ = random.Next(-1, 10);
                }
                source.Play();
                live.Add(source);
            }
            // The list cannot be empty here: a source was just added whenever there were fewer
            // than 40.
            var pick = live[random.Next(live.Count)];
            switch (random.Next(8))
            {
                case 0:
                    EngineObject.Destroy(pick.sceneObject);
                    live.Remove(pick);
                    break;
                case 1:
                    pick.Stop();
                    pick.Play();
                    break;
                case 2:
                    pick.Pause();
                    break;
                case 3:
                    pick.time = (float)random.NextDouble();
                    break;
                case 4:
                    pick.pitch = (float)(random.NextDouble() * 10 - 1);
                    break;
                case 5:
                    pick.GetSpectrumData(spectrum, random.Next(2), FFTWindow.Hanning);
                    break;
                case 6:
                    // Only the clip is destroyed; its source stays in the list and later rounds go
                    // on using it.
                    EngineObject.Destroy(pick.clip);
                    break;
                default:
                    pick.clip = AudioRig.Tone(300, 0.05f);
                    break;
            }
            host.world.Step(1f / 240f);
            frames++;
        }
        // Dispose joins the mixer thread, so failure is final when read. The second Dispose at the
        // end of the using scope does nothing.
        output.Dispose();
        Assert.Null(output.failure);
        Assert.True(frames > 100);
    }

    /// <summary>Mixes as fast as it can on a thread of its own and keeps the first exception.</summary>
    private sealed class SpinningOutput : IAudioOutput
    {
        private readonly CancellationTokenSource m_stop = new();
        private Thread? m_thread;
        /// <summary>
        /// Only the mixer thread writes this, so a plain increment is enough; volatile lets the
        /// main loop see it grow.
        /// </summary>
        private volatile int m_blocks;

        public int sampleRate => 44100;

        public string description => "spinning";

        public int blocks => m_blocks;

        public Exception? failure { get; private set; }

        public void Start(AudioMixer mixer)
        {
            m_thread = new Thread(() =>
            {
                // 350 stereo frames, less than one 23 ms mixer block, so requests do not line up
                // with block edges.
                var block = new float[700];
                while (!m_stop.IsCancellationRequested)
                {
                    // An exception that left the thread would end the whole test process.
                    try
                    {
                        mixer.Render(block);
                        m_blocks++;
                    }
#pragma warning disable CA1031 // kept for the test to report
                    catch (Exception e)
#pragma warning restore CA1031
                    {
                        failure ??= e;
                    }
                }
            })
            { IsBackground = true };
            m_thread.Start();
        }

        public void Dispose()
        {
            if (!m_stop.IsCancellationRequested)
            {
                m_stop.Cancel();
                m_thread?.Join();
            }
        }
    }
}
