using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rodacor.Engine.Physics;

/// <summary>
/// A convex shape given by its points in the body frame: the support of the point set is the support
/// of its convex hull, so no hull has to be built and the points can be replaced in place (a dent
/// rebuilds it in microseconds). Mass properties come from the points' box, since bodies set their
/// own mass and inertia.
/// </summary>
internal sealed class HullShape : RigidBodyShape
{
    // The points as three coordinate arrays padded to a whole number of SIMD lanes (padding repeats
    // the first point), so the support search runs Vector<float>.Count points at a time.
    private float[] m_x = new float[16];
    private float[] m_y = new float[16];
    private float[] m_z = new float[16];
    private int m_count;
    private int m_padded;
    private JVector m_center;

    public int count => m_count;

    /// <summary>Replaces the points with <paramref name="local"/> transformed by <paramref name="toBody"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> local, in Matrix4x4 toBody)
    {
        var lanes = System.Numerics.Vector<float>.Count;
        var n = Math.Max(1, local.Length);
        var padded = (n + lanes - 1) / lanes * lanes;
        if (m_x.Length < padded)
        {
            var size = Math.Max(padded, m_x.Length * 2);
            m_x = new float[size];
            m_y = new float[size];
            m_z = new float[size];
        }
        var sum = Vector3.Zero;
        for (var i = 0; i < local.Length; i++)
        {
            var p = Vector3.Transform(local[i], toBody);
            sum += p;
            m_x[i] = p.X;
            m_y[i] = p.Y;
            m_z[i] = p.Z;
        }
        if (local.Length == 0)
        {
            // An empty mesh still needs a support: one point at the origin of the collider.
            var o = toBody.Translation;
            m_x[0] = o.X;
            m_y[0] = o.Y;
            m_z[0] = o.Z;
            sum = o;
        }
        for (var i = n; i < padded; i++)
        {
            m_x[i] = m_x[0];
            m_y[i] = m_y[0];
            m_z[i] = m_z[0];
        }
        m_count = n;
        m_padded = padded;
        m_center = (sum / n).ToJ();
    }

    /// <summary>A separate shape with the same points (the benchmarks' raw worlds use it).</summary>
    public HullShape Clone()
    {
        var copy = new HullShape
        {
            m_x = (float[])m_x.Clone(),
            m_y = (float[])m_y.Clone(),
            m_z = (float[])m_z.Clone(),
            m_count = m_count,
            m_padded = m_padded,
            m_center = m_center,
        };
        return copy;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var lanes = System.Numerics.Vector<float>.Count;
        var dx = new System.Numerics.Vector<float>(direction.X);
        var dy = new System.Numerics.Vector<float>(direction.Y);
        var dz = new System.Numerics.Vector<float>(direction.Z);
        var best = new System.Numerics.Vector<float>(float.NegativeInfinity);
        var bestIndex = System.Numerics.Vector<int>.Zero;
        var index = System.Numerics.Vector<int>.Indices;
        var step = new System.Numerics.Vector<int>(lanes);
        var xs = m_x.AsSpan(0, m_padded);
        var ys = m_y.AsSpan(0, m_padded);
        var zs = m_z.AsSpan(0, m_padded);
        for (var i = 0; i < m_padded; i += lanes)
        {
            var d = (new System.Numerics.Vector<float>(xs.Slice(i)) * dx) + (new System.Numerics.Vector<float>(ys.Slice(i)) * dy) + (new System.Numerics.Vector<float>(zs.Slice(i)) * dz);
            var better = System.Numerics.Vector.GreaterThan(d, best);
            best = System.Numerics.Vector.ConditionalSelect(better, d, best);
            bestIndex = System.Numerics.Vector.ConditionalSelect(better, index, bestIndex);
            index += step;
        }
        // The lowest index among the best lanes: the same point on every machine for equal dots.
        var top = float.NegativeInfinity;
        var pick = 0;
        for (var lane = 0; lane < lanes; lane++)
        {
            if (best[lane] > top || (best[lane] == top && bestIndex[lane] < pick))
            {
                top = best[lane];
                pick = bestIndex[lane];
            }
        }
        result = new JVector(m_x[pick], m_y[pick], m_z[pick]);
    }

    public override void GetCenter(out JVector point) => point = m_center;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < m_count; i++)
        {
            var p = new Vector3(m_x[i], m_y[i], m_z[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        mass = MathF.Max(1e-6f, size.X * size.Y * size.Z);
        com = ((min + max) * 0.5f).ToJ();
        inertia = new JSymmetricMatrix(
            mass / 12f * ((size.Y * size.Y) + (size.Z * size.Z)), 0f, 0f,
            mass / 12f * ((size.X * size.X) + (size.Z * size.Z)), 0f,
            mass / 12f * ((size.X * size.X) + (size.Y * size.Y)));
    }
}
