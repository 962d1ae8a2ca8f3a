namespace Rodacor.Engine.Audio;

/// <summary>
/// A second-order filter section (RBJ audio EQ cookbook low-pass and high-pass) with one memory per
/// channel. It runs a whole block with its coefficients and memories in locals: NAudio's
/// <c>BiQuadFilter</c> computes the same response but goes through its fields for every sample,
/// which made 32 filtered sources cost three times the unfiltered mix.
/// </summary>
internal sealed class Biquad
{
    private float m_b0, m_b1, m_b2, m_a1, m_a2;
    private float m_lx1, m_lx2, m_ly1, m_ly2;
    private float m_rx1, m_rx2, m_ry1, m_ry2;

    /// <summary>The settings the coefficients were last made for (kind 0: never set).</summary>
    public FilterSettings applied;

    /// <summary>Sets the coefficients; a change of kind also clears the memories (the old kind's history would ring).</summary>
    public void Set(FilterSettings settings, int sampleRate, float cutoff, float q)
    {
        if (settings.kind != applied.kind)
        {
            m_lx1 = m_lx2 = m_ly1 = m_ly2 = 0f;
            m_rx1 = m_rx2 = m_ry1 = m_ry2 = 0f;
        }
        applied = settings;
        var w0 = 2.0 * Math.PI * cutoff / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2.0 * q);
        var a0 = 1.0 + alpha;
        double b0, b1;
        if (settings.kind == 1)
        {
            b0 = (1.0 - cos) / 2.0;
            b1 = 1.0 - cos;
        }
        else
        {
            b0 = (1.0 + cos) / 2.0;
            b1 = -(1.0 + cos);
        }
        m_b0 = (float)(b0 / a0);
        m_b1 = (float)(b1 / a0);
        m_b2 = (float)(b0 / a0);
        m_a1 = (float)(-2.0 * cos / a0);
        m_a2 = (float)((1.0 - alpha) / a0);
    }

    /// <summary>Filters the left channel in place, and the right one unless <paramref name="right"/> is empty.</summary>
    public void Process(Span<float> left, Span<float> right)
    {
        float b0 = m_b0, b1 = m_b1, b2 = m_b2, a1 = m_a1, a2 = m_a2;
        float x1 = m_lx1, x2 = m_lx2, y1 = m_ly1, y2 = m_ly2;
        for (var i = 0; i < left.Length; i++)
        {
            var x = left[i];
            // Only the last step waits for the previous output: one fused multiply-add per sample
            // on the recursion's critical path instead of three dependent operations.
            var y = MathF.FusedMultiplyAdd(-a1, y1, (b0 * x) + (b1 * x1) + (b2 * x2) - (a2 * y2));
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            left[i] = y;
        }
        // Denormals would slow a silent tail to a crawl: flush tiny memories to zero.
        m_lx1 = Flush(x1);
        m_lx2 = Flush(x2);
        m_ly1 = Flush(y1);
        m_ly2 = Flush(y2);
        if (right.IsEmpty)
        {
            return;
        }
        x1 = m_rx1;
        x2 = m_rx2;
        y1 = m_ry1;
        y2 = m_ry2;
        for (var i = 0; i < right.Length; i++)
        {
            var x = right[i];
            var y = MathF.FusedMultiplyAdd(-a1, y1, (b0 * x) + (b1 * x1) + (b2 * x2) - (a2 * y2));
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            right[i] = y;
        }
        m_rx1 = Flush(x1);
        m_rx2 = Flush(x2);
        m_ry1 = Flush(y1);
        m_ry2 = Flush(y2);
    }

    private static float Flush(float v) => MathF.Abs(v) < 1e-20f || !float.IsFinite(v) ? 0f : v;
}
