namespace Rodacor.Engine.Mathematics;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time with the slopes on either side.</summary>
public struct Keyframe
{
    /// <summary>Time of the key.</summary>
    public float time;

    /// <summary>Value at <see cref="time"/>.</summary>
    public float value;

    /// <summary>Slope (value per unit time) arriving at the key from the left.</summary>
    public float inTangent;

    /// <summary>Slope (value per unit time) leaving the key to the right.</summary>
    public float outTangent;

    /// <summary>Key with flat tangents.</summary>
    /// <param name="time">Time of the key.</param>
    /// <param name="value">Value at that time.</param>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f)
    {
    }

    /// <summary>Key with the given slopes.</summary>
    /// <param name="time">Time of the key.</param>
    /// <param name="value">Value at that time.</param>
    /// <param name="inTangent">Slope arriving from the left.</param>
    /// <param name="outTangent">Slope leaving to the right.</param>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}
