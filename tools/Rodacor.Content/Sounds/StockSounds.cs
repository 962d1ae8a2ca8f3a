namespace Rodacor.Content.Sounds;

/// <summary>
/// The stock car's clips. The engine layers are built from the orders of a four-cylinder
/// four-stroke: with the engine cycle (two revolutions) as the fundamental f, a cylinder fires
/// every half revolution, so the firing orders are 4f, 8f, …; the odd orders are the small
/// differences between the cylinders that make an engine sound lumpy instead of like a buzzer.
/// </summary>
internal static class StockSounds
{
    public const int Rate = 44100;

    /// <summary>The file names (under Sounds/) and the clip each holds.</summary>
    public static IEnumerable<(string name, Func<double[]> make)> All()
    {
        yield return ("EngineIdle", () => Engine(seconds: 1.0, firing: 60.0, bright: 0.0, seed: 11));
        yield return ("EngineLoad", () => Engine(seconds: 2.0, firing: 88.0, bright: 1.0, seed: 12));
        yield return ("TurboWhistle", TurboWhistle);
        yield return ("TurboBlowOff", BlowOff);
        yield return ("TyreSkid", TyreSkid);
        yield return ("CrashThud", Crash);
        yield return ("GlassBreak", () => Glass(seconds: 1.1, grains: 70, low: 2500, high: 9000, seed: 31));
        yield return ("PharolBroken", () => Glass(seconds: 0.6, grains: 28, low: 3000, high: 10000, seed: 32));
        yield return ("CameraShutter", Shutter);
    }

    /// <summary>
    /// An engine loop (its length times the firing rate must be a whole number, divisible by 4, so
    /// every order closes on itself): firing orders under an exhaust-like spectral envelope, weaker half orders,
    /// and combustion noise pulsed at the firing rate. <paramref name="bright"/> 0 is the mellow
    /// idle, 1 the rasping layer under load. Every component repeats a whole number of times in
    /// the loop.
    /// </summary>
    private static double[] Engine(double seconds, double firing, double bright, uint seed)
    {
        var s = new Synth(Rate, seed);
        var n = (int)Math.Round(seconds * Rate);
        var b = new double[n];
        var cycle = firing / 4.0;
        if (Math.Abs(seconds * cycle - Math.Round(seconds * cycle)) > 1e-9)
        {
            throw new ArgumentException($"An engine loop of {seconds} s does not hold whole engine cycles at {firing} Hz firing.");
        }
        for (var k = 1; k * cycle < 7000; k++)
        {
            var f = k * cycle;
            var order = k % 4 == 0 ? 1.0 : k % 2 == 0 ? 0.3 + 0.15 * bright : 0.12 + 0.12 * bright;
            // Exhaust resonances: a broad body near 130 Hz, a bark near 500 Hz, rasp near 1.6 kHz under load.
            var envelope = Bump(f, 130, 1.2) + (0.5 + 0.3 * bright) * Bump(f, 500, 0.6) + bright * 0.35 * Bump(f, 1600, 0.5);
            var jitter = 0.75 + 0.5 * s.Uniform();
            s.AddSine(b, f, 0.3 * order * envelope * jitter, 2 * Math.PI * s.Uniform());
        }
        // Combustion noise, pulsed at the firing rate (a whole number of pulses per loop).
        var noise = new double[n];
        s.AddLoopNoise(noise, 200, 5000, 0.05 + 0.08 * bright, f => Bump(f, 900 + 900 * bright, 0.9));
        for (var i = 0; i < n; i++)
        {
            var pulse = 0.5 + 0.5 * Math.Cos(2 * Math.PI * firing * i / Rate);
            b[i] += noise[i] * (0.3 + 0.7 * pulse * pulse * pulse);
        }
        Synth.Normalize(b, 0.85);
        return b;
    }

    /// <summary>The whistle of a spinning compressor: a whine near 4 kHz that beats slowly, and hiss.</summary>
    private static double[] TurboWhistle()
    {
        var s = new Synth(Rate, 21);
        var b = new double[Rate];
        s.AddSine(b, 3998, 0.30, 0.0);
        s.AddSine(b, 4001, 0.22, 1.0);
        s.AddSine(b, 4005, 0.12, 2.0);
        s.AddSine(b, 8003, 0.05, 0.5);
        s.AddLoopNoise(b, 2500, 9000, 0.10, f => Bump(f, 5000, 0.6));
        Synth.Normalize(b, 0.8);
        return b;
    }

    /// <summary>A blow-off valve venting: a hiss with a fast attack, a flutter in its first part, a long tail.</summary>
    private static double[] BlowOff()
    {
        var s = new Synth(Rate, 22);
        var n = (int)(0.9 * Rate);
        var b = s.WhiteNoise(n);
        s.BandPass(b, 3200, 0.7);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var envelope = Math.Min(1.0, t / 0.01) * Math.Exp(-t / 0.22);
            var flutter = t < 0.25 ? 0.55 + 0.45 * Math.Cos(2 * Math.PI * 28 * t) : 1.0;
            b[i] *= envelope * flutter;
        }
        s.Fade(b, 0.002, 0.05);
        Synth.Normalize(b, 0.9);
        return b;
    }

    /// <summary>Tyres sliding: a narrow squeal band that wanders near 1 kHz, its overtone, and rough noise.</summary>
    private static double[] TyreSkid()
    {
        var s = new Synth(Rate, 23);
        var b = new double[2 * Rate];
        s.AddLoopNoise(b, 850, 1250, 0.5, f => Bump(f, 1050, 0.08));
        s.AddLoopNoise(b, 1800, 2400, 0.15, f => Bump(f, 2100, 0.06));
        s.AddLoopNoise(b, 300, 6000, 0.08, f => Bump(f, 2000, 1.0));
        Synth.Normalize(b, 0.8);
        return b;
    }

    /// <summary>A crash: a deep thump, a burst of crunching noise, and sheet metal ringing out.</summary>
    private static double[] Crash()
    {
        var s = new Synth(Rate, 24);
        var n = (int)(1.3 * Rate);
        var b = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // A thump whose pitch falls from 70 to 40 Hz.
            var phase = 2 * Math.PI * (40 * t + 30 * 0.08 * (1 - Math.Exp(-t / 0.08)));
            b[i] += 0.9 * Math.Sin(phase) * Math.Exp(-t / 0.12);
        }
        var crunch = s.WhiteNoise(n);
        s.LowPass(crunch, 2500);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var bursts = Math.Exp(-t / 0.09) + 0.4 * Math.Exp(-Math.Max(0, t - 0.11) / 0.05) * (t > 0.11 ? 1 : 0);
            b[i] += 0.8 * crunch[i] * bursts;
        }
        // Panels ringing: inharmonic partials with their own decays.
        double[] partials = [233, 461, 797, 1187, 1663, 2291, 3109];
        for (var p = 0; p < partials.Length; p++)
        {
            var decay = 0.35 / (1 + 0.3 * p);
            var amp = 0.12 / (1 + 0.2 * p);
            var phase = 2 * Math.PI * s.Uniform();
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)Rate;
                b[i] += amp * Math.Sin(2 * Math.PI * partials[p] * t + phase) * Math.Exp(-t / decay);
            }
        }
        s.Fade(b, 0.001, 0.1);
        Synth.Normalize(b, 0.95);
        return b;
    }

    /// <summary>Glass breaking: a sharp crack, then many small pieces ringing as they fall.</summary>
    private static double[] Glass(double seconds, int grains, double low, double high, uint seed)
    {
        var s = new Synth(Rate, seed);
        var n = (int)(seconds * Rate);
        var b = new double[n];
        var crack = s.WhiteNoise((int)(0.05 * Rate));
        s.BandPass(crack, 4500, 0.8);
        for (var i = 0; i < crack.Length; i++)
        {
            b[i] += 1.2 * crack[i] * Math.Exp(-i / (0.008 * Rate));
        }
        for (var g = 0; g < grains; g++)
        {
            // Most pieces fall early; a few tinkle on later.
            var u = s.Uniform();
            var start = (int)(u * u * 0.7 * seconds * Rate);
            var f = low + (high - low) * s.Uniform();
            var amp = 0.15 + 0.35 * s.Uniform();
            var decay = 0.01 + 0.04 * s.Uniform();
            var w = 2 * Math.PI * f / Rate;
            var end = Math.Min(n, start + (int)(decay * 6 * Rate));
            for (var i = start; i < end; i++)
            {
                var t = (i - start) / (double)Rate;
                b[i] += amp * Math.Sin(w * (i - start)) * Math.Exp(-t / decay);
            }
        }
        s.Fade(b, 0.0005, 0.05);
        Synth.Normalize(b, 0.9);
        return b;
    }

    /// <summary>A camera shutter: the curtain's click, a short ring of the body, and the second click.</summary>
    private static double[] Shutter()
    {
        var s = new Synth(Rate, 25);
        var n = (int)(0.22 * Rate);
        var b = new double[n];
        foreach (var (at, level) in new[] { (0.0, 1.0), (0.085, 0.75) })
        {
            var start = (int)(at * Rate);
            var click = s.WhiteNoise((int)(0.03 * Rate));
            s.BandPass(click, 3500, 1.2);
            for (var i = 0; i < click.Length && start + i < n; i++)
            {
                var t = i / (double)Rate;
                b[start + i] += level * (click[i] * Math.Exp(-t / 0.004) + 0.3 * Math.Sin(2 * Math.PI * 1750 * t) * Math.Exp(-t / 0.012));
            }
        }
        s.Fade(b, 0.0005, 0.02);
        Synth.Normalize(b, 0.8);
        return b;
    }

    /// <summary>A smooth peak in log frequency: 1 at <paramref name="centre"/>, falling by e at <paramref name="width"/> octaves·ln2 away.</summary>
    private static double Bump(double f, double centre, double width)
    {
        var x = Math.Log(f / centre) / width;
        return Math.Exp(-x * x);
    }
}
