namespace Rodacor.Engine.Audio;

/// <summary>
/// One source as the mixer thread sees it: its play position and state, its filters' memory, the
/// gains of the last block (ramped from, so changes never click) and what it reports back. Made
/// on the main thread with its source; from then on its play fields belong to the mixer thread.
/// </summary>
internal sealed class AudioVoice
{
    private long m_reportedBits;
    private volatile int m_appliedSequence;
    private volatile int m_reportedState;

    /// <summary>Whether a mixer took this voice (main thread); without one, sources queue nothing.</summary>
    public bool attached;

    // Mixer thread.
    public double position;
    public AudioSource.PlayState state;
    public double pendingSeekSeconds = -1;
    public float lastGainLeft;
    public float lastGainRight;
    public bool hasLastGains;
    public int failedCallbacks;

    /// <summary>Filter memories, one slot per chain filter; grown on the main thread, read by the mixer.</summary>
    public volatile Biquad[] filters = [];

    public SpectrumTap spectrum { get; } = new();

    /// <summary>The last command the mixer carried out.</summary>
    public int appliedSequence => m_appliedSequence;

    /// <summary>The play position the mixer reached, seconds.</summary>
    public double reportedSeconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref m_reportedBits));

    /// <summary>The mixer's play state (<see cref="AudioSource.PlayState"/> as a number).</summary>
    public int reportedState => m_reportedState;

    /// <summary>The last command applied (mixer thread).</summary>
    public int sequence;

    /// <summary>Mixer thread: publishes the state after a command or a block.</summary>
    public void Report(double seconds)
    {
        Interlocked.Exchange(ref m_reportedBits, BitConverter.DoubleToInt64Bits(seconds));
        m_reportedState = (int)state;
        m_appliedSequence = this.sequence;
    }

    /// <summary>Main thread: makes sure there are filter memories for <paramref name="slots"/> chain filters.</summary>
    public void EnsureFilters(int slots)
    {
        var current = filters;
        if (current.Length >= slots)
        {
            return;
        }
        var grown = new Biquad[slots];
        Array.Copy(current, grown, current.Length);
        for (var i = current.Length; i < grown.Length; i++)
        {
            grown[i] = new Biquad();
        }
        filters = grown;
    }
}
