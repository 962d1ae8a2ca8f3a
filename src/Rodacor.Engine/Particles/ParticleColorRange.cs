using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Particles;

/// <summary>A start colour of a particle: a constant (<c>min</c> = <c>max</c>) or a random mix between two colours.</summary>
public struct ParticleColorRange
{
    /// <summary>One end of the range.</summary>
    public Color min;

    /// <summary>The other end.</summary>
    public Color max;

    /// <summary>A range between two colours.</summary>
    public ParticleColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A constant colour.</summary>
    public static ParticleColorRange Constant(Color value) => new(value, value);

    /// <summary>A colour of the range drawn from <paramref name="random"/>.</summary>
    public readonly Color Pick(RandomSource random) => min.Equals(max) ? min : Color.Lerp(min, max, random.value);
}
