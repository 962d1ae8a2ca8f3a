namespace Rodacor.Content.Sounds;

/// <summary>
/// Building blocks of the synthesised clips, all in double precision with a seeded noise source,
/// so the same run writes the same bytes. Loops are sums of sinusoids whose frequencies are whole
/// multiples of 1 / loop length: every one ends exactly where it began, so a loop never clicks.
/// </summary>
internal sealed class Synth(int rate, uint seed)
{
    private uint m_state = seed == 0 ? 1u : seed;

    public int rate { get; } = rate;

    /// <summary>A uniform number in [−1, 1) from a xorshift generator.</summary>
    public double Noise()
    {
        var x = m_state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_state = x;
        return x / 2147483648.0 - 1.0;
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public double Uniform() => (Noise() + 1.0) / 2.0;

    /// <summary>Adds a sinusoid of <paramref name="frequency"/> Hz with an amplitude and phase to <paramref name="buffer"/>.</summary>
    public void AddSine(double[] buffer, double frequency, double amplitude, double phase = 0, int start = 0)
    {
        // The Chebyshev recurrence s[n+1] = 2 cos w · s[n] − s[n−1]: one multiply per sample
        // where thousands of components make a loop's noise.
        var w = 2 * Math.PI * frequency / rate;
        var k = 2 * Math.Cos(w);
        var previous = amplitude * Math.Sin(phase - w);
        var current = amplitude * Math.Sin(phase);
        for (var i = start; i < buffer.Length; i++)
        {
            buffer[i] += current;
            var next = k * current - previous;
            previous = current;
            current = next;
        }
    }

    /// <summary>
    /// Adds loopable band noise: sinusoids on every multiple of 1 / length between the two
    /// frequencies, with random phases and a level set by <paramref name="shape"/> (1 flat).
    /// </summary>
    public void AddLoopNoise(double[] buffer, double low, double high, double amplitude, Func<double, double>? shape = null)
    {
        var step = rate / (double)buffer.Length;
        var first = Math.Max(1, (int)Math.Ceiling(low / step));
        var last = (int)Math.Floor(high / step);
        var count = Math.Max(1, last - first + 1);
        // Equal power per component: the band's total level stays at about the asked amplitude.
        var each = amplitude * Math.Sqrt(2.0 / count);
        for (var k = first; k <= last; k++)
        {
            var f = k * step;
            AddSine(buffer, f, each * (shape?.Invoke(f) ?? 1.0), 2 * Math.PI * Uniform());
        }
    }

    /// <summary>White noise of the given length.</summary>
    public double[] WhiteNoise(int length)
    {
        var b = new double[length];
        for (var i = 0; i < length; i++)
        {
            b[i] = Noise();
        }
        return b;
    }

    /// <summary>An RBJ band-pass (constant peak gain) run over <paramref name="buffer"/> in place.</summary>
    public void BandPass(double[] buffer, double centre, double q) => Biquad(buffer, centre, q, band: true);

    /// <summary>An RBJ low-pass run over <paramref name="buffer"/> in place.</summary>
    public void LowPass(double[] buffer, double cutoff, double q = 0.7071) => Biquad(buffer, cutoff, q, band: false);

    private void Biquad(double[] x, double f, double q, bool band)
    {
        var w0 = 2 * Math.PI * f / rate;
        var alpha = Math.Sin(w0) / (2 * q);
        var cos = Math.Cos(w0);
        double b0, b1, b2;
        if (band)
        {
            b0 = alpha;
            b1 = 0;
            b2 = -alpha;
        }
        else
        {
            b0 = (1 - cos) / 2;
            b1 = 1 - cos;
            b2 = (1 - cos) / 2;
        }
        var a0 = 1 + alpha;
        var a1 = -2 * cos;
        var a2 = 1 - alpha;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = y;
            x[i] = y;
        }
    }

    /// <summary>Scales <paramref name="buffer"/> so its peak is <paramref name="peak"/>.</summary>
    public static void Normalize(double[] buffer, double peak)
    {
        var max = 0.0;
        foreach (var v in buffer)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        if (max > 0)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= peak / max;
            }
        }
    }

    /// <summary>Short fades at both ends of a one-shot, so it starts and stops without a click.</summary>
    public void Fade(double[] buffer, double inSeconds, double outSeconds)
    {
        var fin = (int)(inSeconds * rate);
        var fout = (int)(outSeconds * rate);
        for (var i = 0; i < fin && i < buffer.Length; i++)
        {
            buffer[i] *= i / (double)fin;
        }
        for (var i = 0; i < fout && i < buffer.Length; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (double)fout;
        }
    }
}
