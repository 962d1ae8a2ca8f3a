using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Particles;

/// <summary>A start value of a particle: a constant (<c>min</c> = <c>max</c>) or picked at random between the two.</summary>
public struct ParticleRange
{
    /// <summary>The smallest value.</summary>
    public float min;

    /// <summary>The largest value.</summary>
    public float max;

    /// <summary>A range from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A constant.</summary>
    public static ParticleRange Constant(float value) => new(value, value);

    /// <summary>A value of the range drawn from <paramref name="random"/>.</summary>
    public readonly float Pick(RandomSource random) => min == max ? min : random.Range(min, max);
}
