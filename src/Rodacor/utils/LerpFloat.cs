using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace GameUtils.LerpUtils;

/// <summary>A straight timeline from <see cref="oldValue"/> to <see cref="newValue"/> over <see cref="lerpTime"/> seconds.</summary>
public struct LerpFloat
{
    public float oldValue;
    public float newValue;

    /// <summary>Running time, in seconds, when the timeline began.</summary>
    public float createTime;

    /// <summary>Length of the timeline in seconds.</summary>
    public float lerpTime;

    /// <summary>Starts a timeline now.</summary>
    public LerpFloat(float oldValue, float newValue, float lerpTime)
        : this(oldValue, newValue, lerpTime, Time.time)
    {
    }

    /// <summary>A timeline that began at <paramref name="createTime"/> (running time, seconds).</summary>
    public LerpFloat(float oldValue, float newValue, float lerpTime, float createTime)
    {
        this.oldValue = oldValue;
        this.newValue = newValue;
        this.createTime = createTime;
        this.lerpTime = lerpTime;
    }

    /// <summary>
    /// Sets <paramref name="value"/> to the timeline's value now, whatever it held before; a value
    /// already at <see cref="newValue"/> is left alone.
    /// </summary>
    public readonly void LerpValue(ref float value)
    {
        if (value == newValue)
        {
            return;
        }
        value = MathX.Lerp(oldValue, newValue, Progress(createTime, lerpTime));
    }

    /// <summary>Fraction of a timeline elapsed now; a timeline of no length is already over (never NaN).</summary>
    internal static float Progress(float createTime, float lerpTime) =>
        lerpTime > 0f ? (Time.time - createTime) / lerpTime : 1f;
}
