namespace Rodacor.Content.Car;

/// <summary>A smooth curve through control points (x ascending), evaluated by Catmull-Rom cubics; flat beyond the ends.</summary>
internal sealed class Profile
{
    private readonly float[] m_x;
    private readonly float[] m_y;

    public Profile(params (float x, float y)[] points)
    {
        var sorted = points.OrderBy(p => p.x).ToArray();
        m_x = sorted.Select(p => p.x).ToArray();
        m_y = sorted.Select(p => p.y).ToArray();
    }

    public float this[float x] => Evaluate(x);

    public float Evaluate(float x)
    {
        var n = m_x.Length;
        if (x <= m_x[0])
        {
            return m_y[0];
        }
        if (x >= m_x[n - 1])
        {
            return m_y[n - 1];
        }
        var i = 0;
        while (x > m_x[i + 1])
        {
            i++;
        }
        var h = m_x[i + 1] - m_x[i];
        var t = (x - m_x[i]) / h;
        var m0 = Slope(i) * h;
        var m1 = Slope(i + 1) * h;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * m_y[i] + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * m_y[i + 1] + (t3 - t2) * m1;
    }

    /// <summary>The slope at point i: the chord of its neighbours, zero at the ends and at turning points, so the curve never overshoots.</summary>
    private float Slope(int i)
    {
        if (i == 0 || i == m_x.Length - 1)
        {
            return 0f;
        }
        var left = (m_y[i] - m_y[i - 1]) / (m_x[i] - m_x[i - 1]);
        var right = (m_y[i + 1] - m_y[i]) / (m_x[i + 1] - m_x[i]);
        if (left * right <= 0f)
        {
            return 0f;
        }
        // Harmonic mean of the two chords: monotone between monotone points.
        return 2f * left * right / (left + right);
    }
}
