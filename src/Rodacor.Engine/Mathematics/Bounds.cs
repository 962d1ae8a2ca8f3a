using System.Globalization;
using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and half-size. Boundaries count as inside.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>Centre of the box.</summary>
    public Vector3 center;

    /// <summary>Half the size along each axis.</summary>
    public Vector3 extents;

    /// <summary>Box with the given centre and full size.</summary>
    /// <param name="center">Centre of the box.</param>
    /// <param name="size">Full size along each axis.</param>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>Full size along each axis (twice <see cref="extents"/>).</summary>
    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Lowest corner; setting it keeps <see cref="max"/>.</summary>
    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    /// <summary>Highest corner; setting it keeps <see cref="min"/>.</summary>
    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    /// <summary>Box spanning <paramref name="min"/> to <paramref name="max"/>.</summary>
    /// <param name="min">Lowest corner.</param>
    /// <param name="max">Highest corner.</param>
    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>Makes the box span <paramref name="min"/> to <paramref name="max"/>.</summary>
    /// <param name="min">Lowest corner.</param>
    /// <param name="max">Highest corner.</param>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>True when <paramref name="point"/> lies inside or on the box.</summary>
    /// <param name="point">Point to test.</param>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.X >= lo.X && point.X <= hi.X
            && point.Y >= lo.Y && point.Y <= hi.Y
            && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>Grows the box to include <paramref name="point"/>.</summary>
    /// <param name="point">Point to include.</param>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include all of <paramref name="other"/>.</summary>
    /// <param name="other">Box to include.</param>
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    /// <summary>Grows the box by <paramref name="amount"/> in total along every axis.</summary>
    /// <param name="amount">Added to the size on each axis.</param>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    /// <summary>True when the two boxes overlap or touch.</summary>
    /// <param name="other">Box to test against.</param>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    /// <param name="point">Point to clamp.</param>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    /// <inheritdoc/>
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    /// <summary>Exact equality of centre and extents.</summary>
    /// <param name="left">First box.</param>
    /// <param name="right">Second box.</param>
    public static bool operator ==(Bounds left, Bounds right) => left.Equals(right);

    /// <summary>Exact inequality of centre or extents.</summary>
    /// <param name="left">First box.</param>
    /// <param name="right">Second box.</param>
    public static bool operator !=(Bounds left, Bounds right) => !left.Equals(right);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", center.ToString(null, CultureInfo.InvariantCulture), extents.ToString(null, CultureInfo.InvariantCulture));
}
