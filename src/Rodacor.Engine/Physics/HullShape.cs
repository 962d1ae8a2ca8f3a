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
    private JVector[] m_points = new JVector[8];
    private int m_count;
    private JVector m_center;

    public int count => m_count;

    /// <summary>Replaces the points with <paramref name="local"/> transformed by <paramref name="toBody"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> local, in Matrix4x4 toBody)
    {
        if (m_points.Length < local.Length)
        {
            m_points = new JVector[Math.Max(local.Length, m_points.Length * 2)];
        }
        var sum = Vector3.Zero;
        for (var i = 0; i < local.Length; i++)
        {
            var p = Vector3.Transform(local[i], toBody);
            sum += p;
            m_points[i] = p.ToJ();
        }
        m_count = local.Length;
        if (m_count == 0)
        {
            // An empty mesh still needs a support: one point at the origin of the collider.
            m_points[0] = toBody.Translation.ToJ();
            m_count = 1;
            sum = toBody.Translation;
        }
        m_center = (sum / m_count).ToJ();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var points = m_points;
        var best = 0;
        var bestDot = float.NegativeInfinity;
        for (var i = 0; i < m_count; i++)
        {
            var d = (points[i].X * direction.X) + (points[i].Y * direction.Y) + (points[i].Z * direction.Z);
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }
        result = points[best];
    }

    public override void GetCenter(out JVector point) => point = m_center;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < m_count; i++)
        {
            var p = m_points[i].ToV();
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
