using Rodacor.Engine.Core;

namespace GameAudio;

/// <summary>
/// The level of the sound of its object, measured on the mixer thread after the object's filters:
/// the mean of the positive samples of the first channel of each block.
/// </summary>
public sealed class UVMeter : Script
{
    private float m_amplitude;

    /// <summary>The newest block's level, 0 or more. Main thread; one float written once per block.</summary>
    public float amplitude => Volatile.Read(ref m_amplitude);

    /// <inheritdoc/>
    protected override void OnAudioFilterRead(float[] data, int channels)
    {
        Volatile.Write(ref m_amplitude, Measure(data, channels));
    }

    /// <summary>The mean of the positive first-channel samples of a block; 0 when there are none.</summary>
    public static float Measure(ReadOnlySpan<float> data, int channels)
    {
        var step = Math.Max(1, channels);
        var sum = 0f;
        var count = 0;
        for (var i = 0; i < data.Length; i += step)
        {
            if (data[i] > 0f)
            {
                sum += data[i];
                count++;
            }
        }
        return count > 0 ? sum / count : 0f;
    }
}
