using System.Numerics;

namespace Rodacor.Content.Car;

/// <summary>
/// The outer skin of the car as one smooth closed surface: at each length station a section that
/// is the soft union of the lower body (a superellipse) and the greenhouse (a taller, narrower one
/// over the same centre), its ends rounded off in plan. Sampled as a grid of rings along z, each
/// ring spaced evenly by arc length, so panels, glass and the collision hull are cut from the same
/// shape and the hull follows the skin closely.
/// </summary>
internal sealed class BodySurface
{
    private const int DenseSamples = 600;

    private readonly float[] m_stations;

    public BodySurface(int rings, int[] segments)
    {
        this.segments = segments;
        var halfRing = segments.Sum();
        this.rings = rings;
        m_stations = Stations(rings);
        this.halfRing = halfRing;
        ringSize = 2 * halfRing;
        points = new Vector3[rings, ringSize];
        normals = new Vector3[rings, ringSize];
        greenhouse = new float[rings, ringSize];
        ringLevels = new float[rings][];
        for (var i = 0; i < rings; i++)
        {
            var z = Station(i);
            Ring(z, i);
        }
        ComputeNormals();
    }

    public int rings { get; }

    public int halfRing { get; }

    public int ringSize { get; }

    /// <summary>Point (ring, around): around 0 is the bottom centre, halfRing the top centre; 0 … halfRing is the right half.</summary>
    public Vector3[,] points { get; }

    public Vector3[,] normals { get; }

    /// <summary>How much the greenhouse rather than the lower body makes the point (0 … 1).</summary>
    public float[,] greenhouse { get; }

    /// <summary>Per ring, the heights where its stretches meet (sill, bumper line, beltline, rail's lower and upper edge).</summary>
    public float[][] ringLevels { get; }

    /// <summary>The z of ring i.</summary>
    public float Station(int i) => m_stations[i];

    /// <summary>
    /// Ring stations: evenly along the middle, and over each rounded end evenly by length along its
    /// plan outline, so the nose and the tail get rings across their faces as well as round their corners.
    /// </summary>
    private static float[] Stations(int rings)
    {
        var cap = Math.Max(4, rings / 7);
        var middle = rings - 2 * cap;
        var result = new List<float>(rings);
        result.AddRange(Cap(CarShape.rearRoundStart, CarShape.zRear, cap).Reverse());
        for (var k = 0; k < middle; k++)
        {
            result.Add(CarShape.rearRoundStart + (CarShape.frontRoundStart - CarShape.rearRoundStart) * k / (middle - 1));
        }
        result.AddRange(Cap(CarShape.frontRoundStart, CarShape.zFront, cap));
        return result.ToArray();
    }

    /// <summary><paramref name="count"/> stations from just past <paramref name="start"/> to the tip at <paramref name="tip"/>.</summary>
    private static IEnumerable<float> Cap(float start, float tip, int count)
    {
        const int samples = 2000;
        var z = new float[samples + 1];
        var length = new float[samples + 1];
        var width = CarShape.halfWidth[start];
        for (var k = 0; k <= samples; k++)
        {
            z[k] = start + (tip - start) * k / samples;
            if (k > 0)
            {
                var dw = width * (EndFactor(z[k]) - EndFactor(z[k - 1]));
                length[k] = length[k - 1] + MathF.Sqrt((z[k] - z[k - 1]) * (z[k] - z[k - 1]) + dw * dw);
            }
        }
        var at = 0;
        for (var c = 1; c <= count; c++)
        {
            var target = length[samples] * c / count;
            while (at < samples - 1 && length[at + 1] < target)
            {
                at++;
            }
            var span = length[at + 1] - length[at];
            var t = span > 1e-9f ? Math.Clamp((target - length[at]) / span, 0f, 1f) : 0f;
            yield return c == count ? tip : z[at] + (z[at + 1] - z[at]) * t;
        }
    }

    /// <summary>Plan-view rounding of the ends: 1 along the middle, falling to 0 at the tips.</summary>
    public static float EndFactor(float z)
    {
        float u;
        float p;
        if (z > CarShape.frontRoundStart)
        {
            u = (z - CarShape.frontRoundStart) / (CarShape.zFront - CarShape.frontRoundStart);
            p = 2.3f;
        }
        else if (z < CarShape.rearRoundStart)
        {
            u = (CarShape.rearRoundStart - z) / (CarShape.rearRoundStart - CarShape.zRear);
            p = 4.5f;
        }
        else
        {
            return 1f;
        }
        u = Math.Clamp(u, 0f, 1f);
        return MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(u, p)), 1f / p);
    }

    /// <summary>The section at z: centre height, lower half sizes and greenhouse sizes.</summary>
    public static (float yc, float a, float b, float ag, float hu) Section(float z)
    {
        var f = EndFactor(z);
        var top = CarShape.top[z];
        var bottom = CarShape.bottom[z];
        var yc = 0.5f * (top + bottom);
        // The tail stands nearly upright: there the height gives way only at the very end.
        var b = 0.5f * (top - bottom) * MathF.Pow(f, z < 0f ? 0.22f : 0.4f);
        var a = CarShape.halfWidth[z] * f;
        var inGreenhouse = z < CarShape.windscreenBase + 0.1f && z > CarShape.hatchBase - 0.1f;
        var hu = inGreenhouse ? CarShape.roof[z] - yc : 0f;
        var ag = inGreenhouse ? CarShape.greenhouseHalfWidth[z] * MathF.Min(1f, f * 1.02f) : 0f;
        return (yc, a, b, ag, hu);
    }

    /// <summary>Distance from the centre to a superellipse of half sizes (a, b) along the direction (c, s).</summary>
    private static float Radius(float c, float s, float a, float b, float n)
    {
        if (a <= 1e-6f || b <= 1e-6f)
        {
            return 0f;
        }
        var d = MathF.Pow(MathF.Abs(c) / a, n) + MathF.Pow(MathF.Abs(s) / b, n);
        return d <= 0f ? 0f : MathF.Pow(d, -1f / n);
    }

    /// <summary>The section's outline point and greenhouse share along angle psi (−π/2 bottom … π/2 top, right side).</summary>
    public static (Vector2 point, float share) Outline(float z, float psi)
    {
        var (yc, a, b, ag, hu) = Section(z);
        var c = MathF.Cos(psi);
        var s = MathF.Sin(psi);
        var r1 = Radius(c, s, a, b, CarShape.lowerExponent);
        var r2 = hu > 0f ? Radius(c, s, ag, s > 0f ? hu : 0.25f, CarShape.greenhouseExponent) : 0f;
        var k = CarShape.blend;
        var p1 = MathF.Pow(r1, k);
        var p2 = MathF.Pow(r2, k);
        var r = MathF.Pow(p1 + p2, 1f / k);
        var share = p1 + p2 > 0f ? p2 / (p1 + p2) : 0f;
        return (new Vector2(r * c, yc + r * s), share);
    }

    /// <summary>
    /// The outer x (right side) of the section at <paramref name="z"/> where its outline first
    /// reaches height <paramref name="y"/> going up from the bottom centre: the side of the lower
    /// body. NaN where the section does not reach that height.
    /// </summary>
    public static float SideX(float z, float y)
    {
        const int steps = 480;
        var previous = Outline(z, -MathF.PI / 2f).point;
        for (var k = 1; k <= steps; k++)
        {
            var next = Outline(z, -MathF.PI / 2f + MathF.PI * k / steps).point;
            if (previous.Y <= y && next.Y >= y)
            {
                var dy = next.Y - previous.Y;
                var t = dy > 1e-9f ? (y - previous.Y) / dy : 0f;
                return previous.X + (next.X - previous.X) * t;
            }
            previous = next;
        }
        return float.NaN;
    }

    /// <summary>
    /// Vertices per stretch of the right half's outline, between the heights where panels meet
    /// (sill, bumper line, beltline, the roof rail's two edges), so every seam along the car runs on
    /// a grid line instead of stepping across it.
    /// </summary>
    public int[] segments { get; }

    /// <summary>The visible skin's sampling; coarser ones keep the same stretches.</summary>
    public static readonly int[] fine = [7, 9, 8, 7, 3, 16];
    public static readonly int[] medium = [3, 4, 4, 3, 2, 6];
    public static readonly int[] hull = [2, 3, 2, 2, 1, 4];

    /// <summary>The heights on ring z where the outline's stretches meet, from the sill up, within its height range.</summary>
    public static float[] Levels(float z, float yMin, float yMax)
    {
        var (yc, _, _, _, hu) = Section(z);
        var belt = CarShape.beltline[z];
        // On the greenhouse, the rail's edges are where the glass ends; ahead of and behind it, the
        // same lines run over the hood and tail at a share of the height above the beltline.
        var plainLow = belt + 0.35f * (yMax - belt);
        var plainHigh = belt + 0.5f * (yMax - belt);
        var glassLow = yc + hu * MathF.Pow(1f - (PanelMap.RailSideness + PanelMap.RailHalfWidth), 1f / CarShape.greenhouseExponent);
        var glassHigh = yc + hu * MathF.Pow(1f - (PanelMap.RailSideness - PanelMap.RailHalfWidth), 1f / CarShape.greenhouseExponent);
        var emerged = hu > 0f ? Smooth(0.02f, 0.16f, CarShape.roof[z] - CarShape.top[z]) : 0f;
        var levels = new[]
        {
            CarShape.sill, CarShape.bumperTop, belt,
            plainLow + (glassLow - plainLow) * emerged,
            plainHigh + (glassHigh - plainHigh) * emerged,
        };
        var span = yMax - yMin;
        var previous = yMin;
        for (var k = 0; k < levels.Length; k++)
        {
            var low = previous + 0.02f * span;
            var high = yMax - 0.04f * span * (levels.Length - k);
            levels[k] = Math.Clamp(levels[k], MathF.Min(low, high), MathF.Max(low, high));
            previous = levels[k];
        }
        return levels;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void Ring(float z, int i)
    {
        // A dense outline of the right half, bottom centre to top centre.
        var dense = new Vector2[DenseSamples + 1];
        var shares = new float[DenseSamples + 1];
        var length = new float[DenseSamples + 1];
        for (var k = 0; k <= DenseSamples; k++)
        {
            var psi = -MathF.PI / 2f + MathF.PI * k / DenseSamples;
            (dense[k], shares[k]) = Outline(z, psi);
            if (k > 0)
            {
                length[k] = length[k - 1] + Vector2.Distance(dense[k], dense[k - 1]);
            }
        }
        var yMin = float.MaxValue;
        var yMax = float.MinValue;
        foreach (var p in dense)
        {
            yMin = MathF.Min(yMin, p.Y);
            yMax = MathF.Max(yMax, p.Y);
        }
        // Arc length where the outline first reaches each level; then each stretch is sampled evenly.
        var levels = Levels(z, yMin, yMax);
        ringLevels[i] = levels;
        var marks = new float[levels.Length + 2];
        marks[0] = 0f;
        marks[^1] = length[DenseSamples];
        var at = 0;
        for (var k = 0; k < levels.Length; k++)
        {
            while (at < DenseSamples && dense[at + 1].Y < levels[k])
            {
                at++;
            }
            var dy = dense[Math.Min(at + 1, DenseSamples)].Y - dense[at].Y;
            var t = dy > 1e-9f ? Math.Clamp((levels[k] - dense[at].Y) / dy, 0f, 1f) : 0f;
            marks[k + 1] = MathF.Max(marks[k], length[at] + t * (length[Math.Min(at + 1, DenseSamples)] - length[at]));
        }
        var j = 0;
        var cursor = 0;
        for (var seg = 0; seg < segments.Length; seg++)
        {
            var count = segments[seg];
            for (var k = 0; k < count || (seg == segments.Length - 1 && k == count); k++)
            {
                var target = marks[seg] + (marks[seg + 1] - marks[seg]) * k / count;
                while (cursor < DenseSamples - 1 && length[cursor + 1] < target)
                {
                    cursor++;
                }
                var span = length[cursor + 1] - length[cursor];
                var t = span > 1e-9f ? Math.Clamp((target - length[cursor]) / span, 0f, 1f) : 0f;
                var p = Vector2.Lerp(dense[cursor], dense[cursor + 1], t);
                var share = shares[cursor] + (shares[cursor + 1] - shares[cursor]) * t;
                points[i, j] = new Vector3(p.X, p.Y, z);
                greenhouse[i, j] = share;
                if (j > 0 && j < halfRing)
                {
                    points[i, ringSize - j] = new Vector3(-p.X, p.Y, z);
                    greenhouse[i, ringSize - j] = share;
                }
                j++;
            }
        }
        // The centre line lies exactly on x = 0.
        points[i, 0].X = 0f;
        points[i, halfRing].X = 0f;
    }

    /// <summary>
    /// Opens each end ring from a point into a line down the middle of the nose or tail face, at the
    /// heights of the next ring's points: the face's level lines (the bumper's top edge) then run
    /// straight across it, instead of closing in on one point at the section's centre height.
    /// </summary>
    public void OpenEnds()
    {
        foreach (var (end, next) in new[] { (0, 1), (rings - 1, rings - 2) })
        {
            for (var j = 0; j < ringSize; j++)
            {
                points[end, j] = new Vector3(0f, points[next, j].Y, points[end, j].Z);
            }
        }
        foreach (var i in new[] { 0, 1, rings - 2, rings - 1 })
        {
            for (var j = 0; j < ringSize; j++)
            {
                RecomputeNormal(i, j);
            }
        }
    }

    /// <summary>Recomputes the normals at (i, j) and its four neighbours from the points, after points were moved.</summary>
    public void RecomputeNormals(int i, int j)
    {
        RecomputeNormal(i, j);
        RecomputeNormal(Math.Max(i - 1, 0), j);
        RecomputeNormal(Math.Min(i + 1, rings - 1), j);
        RecomputeNormal(i, (j + 1) % ringSize);
        RecomputeNormal(i, (j - 1 + ringSize) % ringSize);
    }

    /// <summary>
    /// The x (right side) of the point on the section at <paramref name="z"/> at height
    /// <paramref name="y"/> nearest <paramref name="nearX"/>; NaN where the section does not reach that height.
    /// </summary>
    public static float OutlineX(float z, float y, float nearX)
    {
        const int steps = 480;
        var best = float.NaN;
        var previous = Outline(z, -MathF.PI / 2f).point;
        for (var k = 1; k <= steps; k++)
        {
            var next = Outline(z, -MathF.PI / 2f + MathF.PI * k / steps).point;
            if ((previous.Y - y) * (next.Y - y) <= 0f && previous.Y != next.Y)
            {
                var x = previous.X + (next.X - previous.X) * (y - previous.Y) / (next.Y - previous.Y);
                if (float.IsNaN(best) || MathF.Abs(x - nearX) < MathF.Abs(best - nearX))
                {
                    best = x;
                }
            }
            previous = next;
        }
        return best;
    }

    private void ComputeNormals()
    {
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < ringSize; j++)
            {
                RecomputeNormal(i, j);
            }
        }
    }

    private void RecomputeNormal(int i, int j)
    {
        var along = points[Math.Min(i + 1, rings - 1), j] - points[Math.Max(i - 1, 0), j];
        var around = points[i, (j + 1) % ringSize] - points[i, (j - 1 + ringSize) % ringSize];
        var n = Vector3.Cross(around, along);
        // Outwards is away from a point inside the body: on the rounded ends, one back where they
        // start, since across the nose and tail faces the normal runs along the car.
        var z = points[i, j].Z;
        var centre = new Vector3(0f, Section(z).yc, Math.Clamp(z, CarShape.rearRoundStart, CarShape.frontRoundStart));
        if (n.LengthSquared() < 1e-12f || i == 0 || i == rings - 1)
        {
            n = i < rings / 2 ? -Vector3.UnitZ : Vector3.UnitZ;
        }
        else
        {
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, points[i, j] - centre) < 0f)
            {
                n = -n;
            }
        }
        normals[i, j] = n;
    }
}
