using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>
/// A resonant high-pass filter (an RBJ biquad) on the sound of the audio source on the same
/// object; filters apply in the order of the object's components, and their settings are read
/// once per block. Defaults: 5000 Hz, Q 1. A higher Q lifts a peak at the cutoff.
/// </summary>
public sealed class AudioHighPassFilter : Behaviour
{
    /// <summary>Cutoff frequency, Hz; the mixer keeps it between 10 Hz and just below the Nyquist frequency.</summary>
    public float cutoffFrequency = 5000f;

    /// <summary>Resonance Q; the mixer keeps it above 0.</summary>
    public float highpassResonanceQ = 1f;
}
