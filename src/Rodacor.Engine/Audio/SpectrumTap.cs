using System.Numerics;

namespace Rodacor.Engine.Audio;

/// <summary>
/// The last samples a source played, kept by the mixer thread for <see cref="AudioSource.GetSpectrumData"/>
/// on the main thread. A version counter, odd while a block is written, lets the reader retry
/// instead of taking a lock; the buffers exist only once someone asked for a spectrum.
/// </summary>
internal sealed class SpectrumTap
{
    public const int MaxBins = 4096;
    private const int Size = 2 * MaxBins;

    private float[]? m_left;
    private float[]? m_right;
    private int m_write;
    private int m_version;
    private volatile bool m_wanted;

    // Main-thread scratch for the transform, kept between calls.
    private Complex[] m_fft = [];
    private float[] m_copy = [];
    private double[] m_window = [];
    private FFTWindow m_windowKind = (FFTWindow)(-1);

    /// <summary>Whether the mixer should keep samples (someone read a spectrum).</summary>
    public bool wanted => m_wanted;

    /// <summary>Mixer thread: appends one block of the chain's output.</summary>
    public void Write(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var l = m_left;
        var r = m_right;
        if (l is null || r is null)
        {
            return;
        }
        Interlocked.Increment(ref m_version);
        var at = m_write;
        for (var i = 0; i < left.Length; i++)
        {
            l[at] = left[i];
            r[at] = right[i];
            at = (at + 1) & (Size - 1);
        }
        m_write = at;
        Interlocked.Increment(ref m_version);
    }

    /// <summary>Main thread: the spectrum of the newest 2 × bins samples of one channel.</summary>
    public void Read(float[] bins, int channel, FFTWindow window)
    {
        var n = 2 * bins.Length;
        if (m_left is null)
        {
            m_left = new float[Size];
            m_right = new float[Size];
            m_wanted = true;
        }
        if (m_copy.Length != n)
        {
            m_copy = new float[n];
            m_fft = new Complex[n];
            m_windowKind = (FFTWindow)(-1);
        }
        if (m_windowKind != window)
        {
            m_window = Window(window, n);
            m_windowKind = window;
        }
        var source = channel == 0 ? m_left : m_right!;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var before = Volatile.Read(ref m_version);
            var end = Volatile.Read(ref m_write);
            for (var i = 0; i < n; i++)
            {
                m_copy[i] = source[(end - n + i) & (Size - 1)];
            }
            if ((before & 1) == 0 && Volatile.Read(ref m_version) == before)
            {
                break;
            }
        }
        var gain = 0.0;
        for (var i = 0; i < n; i++)
        {
            m_fft[i] = new Complex(m_copy[i] * m_window[i], 0);
            gain += m_window[i];
        }
        FftSharp.FFT.Forward(m_fft);
        // |X| of a sine of amplitude A centred in a bin is A × sum(window) / 2: dividing by the
        // window's sum makes a full-scale sine read 0.5, whatever the window.
        var scale = gain > 0 ? 1.0 / gain : 0.0;
        for (var k = 0; k < bins.Length; k++)
        {
            bins[k] = (float)(m_fft[k].Magnitude * scale);
        }
    }

    private static double[] Window(FFTWindow kind, int n)
    {
        var w = new double[n];
        for (var i = 0; i < n; i++)
        {
            var x = 2.0 * Math.PI * i / (n - 1);
            w[i] = kind switch
            {
                FFTWindow.Triangle => 1.0 - Math.Abs((i - (n - 1) / 2.0) / ((n - 1) / 2.0)),
                FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => 1.0,
            };
        }
        return w;
    }
}
