using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace GameAudio;

/// <summary>The lower half of the spectrum of its object's audio source, read each frame.</summary>
public sealed class SpectrumMeter : Script
{
    /// <summary>Bins read from the source (0 to half the output rate).</summary>
    public const int RawBins = 64;

    /// <summary>The full spectrum of the newest frame.</summary>
    public readonly float[] rawValues = new float[RawBins];

    private readonly float[] m_values = new float[RawBins / 2];
    private AudioSource? m_source;

    /// <summary>The lower 32 bins, lowest frequency first.</summary>
    public float[] values => m_values;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_source == null)
        {
            m_source = GetComponent<AudioSource>();
            if (m_source == null)
            {
                return;
            }
        }
        m_source.GetSpectrumData(rawValues, 0, FFTWindow.Rectangular);
        Array.Copy(rawValues, m_values, m_values.Length);
    }
}
