namespace Rodacor.Engine.Mathematics;

/// <summary>
/// A curve through keyframes, evaluated by cubic Hermite interpolation between neighbouring keys.
/// Keys are kept sorted by time. Outside the keys' range the curve holds the first or last value.
/// </summary>
public sealed class KeyframeCurve
{
    private Keyframe[] m_keys;
    private int m_count;

    /// <summary>Empty curve (evaluates to 0).</summary>
    public KeyframeCurve()
    {
        m_keys = [];
    }

    /// <summary>Curve through the given keys, sorted by time.</summary>
    /// <param name="keys">Keys in any order.</param>
    public KeyframeCurve(params Keyframe[] keys)
    {
        m_keys = [];
        this.keys = keys;
    }

    /// <summary>
    /// A copy of the keys in time order. Setting copies the given keys and sorts them by time
    /// (keys sharing a time keep their given order).
    /// </summary>
    [Core.Setting]
    public Keyframe[] keys
    {
        get => m_keys.AsSpan(0, m_count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = (Keyframe[])value.Clone();
            // Insertion sort: stable, and key lists are short.
            for (int i = 1; i < copy.Length; i++)
            {
                Keyframe k = copy[i];
                int j = i - 1;
                while (j >= 0 && copy[j].time > k.time)
                {
                    copy[j + 1] = copy[j];
                    j--;
                }

                copy[j + 1] = k;
            }

            m_keys = copy;
            m_count = copy.Length;
        }
    }

    /// <summary>Number of keys.</summary>
    public int length => m_count;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    /// <param name="index">0 .. <see cref="length"/> − 1.</param>
    public Keyframe this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, m_count);
            return m_keys[index];
        }
    }

    /// <summary>
    /// Inserts <paramref name="key"/> in time order and returns its index, or −1 (curve unchanged)
    /// when a key already sits at that time or the time is not a number.
    /// </summary>
    /// <param name="key">Key to add.</param>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time))
        {
            return -1;
        }

        int index = 0;
        while (index < m_count && m_keys[index].time < key.time)
        {
            index++;
        }

        if (index < m_count && m_keys[index].time == key.time)
        {
            return -1;
        }

        if (m_count == m_keys.Length)
        {
            Array.Resize(ref m_keys, Math.Max(4, m_count * 2));
        }

        Array.Copy(m_keys, index, m_keys, index + 1, m_count - index);
        m_keys[index] = key;
        m_count++;
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    /// <param name="time">Time of the key.</param>
    /// <param name="value">Value at that time.</param>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Value of the curve at <paramref name="time"/>: 0 without keys, the key's value with one,
    /// the first or last value outside the keys' range, else the cubic Hermite between the
    /// neighbouring keys with the left key's out-tangent and the right key's in-tangent as slopes
    /// (slopes are per unit time, so they are scaled by the segment's duration). An infinite tangent
    /// makes the segment a step that holds the left value. A NaN time gives NaN. Allocates nothing.
    /// </summary>
    /// <param name="time">Time to evaluate at.</param>
    public float Evaluate(float time)
    {
        int n = m_count;
        if (n == 0)
        {
            return 0f;
        }

        if (float.IsNaN(time))
        {
            return float.NaN;
        }

        Keyframe[] k = m_keys;
        if (time <= k[0].time)
        {
            return k[0].value;
        }

        if (time >= k[n - 1].time)
        {
            return k[n - 1].value;
        }

        // Largest i with k[i].time <= time; then k[i + 1].time > time, so the segment has a duration.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(k[lo], k[lo + 1], time);
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1); a single key at t0 when the times are equal.</summary>
    /// <param name="t0">Start time.</param>
    /// <param name="v0">Start value.</param>
    /// <param name="t1">End time.</param>
    /// <param name="v1">End value.</param>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            return new KeyframeCurve(new Keyframe(t0, v0));
        }

        float slope = (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat curve of value <paramref name="v"/> with keys at t0 and t1.</summary>
    /// <param name="t0">Start time.</param>
    /// <param name="t1">End time.</param>
    /// <param name="v">Value.</param>
    public static KeyframeCurve Constant(float t0, float t1, float v) =>
        t0 == t1 ? new KeyframeCurve(new Keyframe(t0, v)) : new KeyframeCurve(new Keyframe(t0, v), new Keyframe(t1, v));

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float m0 = a.outTangent, m1 = b.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1))
        {
            return a.value;
        }

        float dt = b.time - a.time;
        float p = (time - a.time) / dt;
        float p2 = p * p, p3 = p2 * p;
        float h00 = 2f * p3 - 3f * p2 + 1f;
        float h10 = p3 - 2f * p2 + p;
        float h01 = -2f * p3 + 3f * p2;
        float h11 = p3 - p2;
        return h00 * a.value + h10 * dt * m0 + h01 * b.value + h11 * dt * m1;
    }
}
