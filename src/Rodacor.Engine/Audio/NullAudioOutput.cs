using System.Diagnostics;

namespace Rodacor.Engine.Audio;

/// <summary>
/// The output where no sound device opens: mixes and throws the sound away at the pace of real
/// time on a background thread, so play positions move, clips end and meters read as they would
/// with a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly CancellationTokenSource m_stop = new();
    private Thread? m_thread;

    /// <summary>Makes a silent output at <paramref name="sampleRate"/> frames per second.</summary>
    public NullAudioOutput(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        this.sampleRate = sampleRate;
    }

    /// <inheritdoc/>
    public int sampleRate { get; }

    /// <inheritdoc/>
    public string description => "silent";

    /// <inheritdoc/>
    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (m_thread is not null)
        {
            return;
        }
        m_thread = new Thread(() => Run(mixer, m_stop.Token)) { IsBackground = true, Name = "Audio (silent)" };
        m_thread.Start();
    }

    private void Run(AudioMixer mixer, CancellationToken stop)
    {
        var block = new float[2 * AudioMixer.BlockFrames];
        var clock = Stopwatch.StartNew();
        long framesDone = 0;
        while (!stop.IsCancellationRequested)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * sampleRate);
            while (framesDone + AudioMixer.BlockFrames <= due && !stop.IsCancellationRequested)
            {
                try
                {
                    mixer.Render(block);
                }
                catch (Exception)
                {
                    // The sound is thrown away anyway; the thread must not die of a bad block.
                }
                framesDone += AudioMixer.BlockFrames;
            }
            // A late thread catches up a little at a time; a long stall (a debugger) is forgiven.
            if (due - framesDone > 8L * AudioMixer.BlockFrames)
            {
                framesDone = due;
            }
            stop.WaitHandle.WaitOne(10);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        m_stop.Cancel();
        m_thread?.Join(1000);
        m_stop.Dispose();
    }
}
