namespace Rodacor.Engine.Core;

/// <summary>Uniform random numbers from the current world's seeded source, for scripts.</summary>
public static class Rand
{
    /// <summary>A number in [0, 1].</summary>
    public static float value => World.Current.random.value;

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Range(float min, float max) => World.Current.random.Range(min, max);

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Current.random.Range(minInclusive, maxExclusive);
}
