using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>The six planes of a view, for testing boxes against it.</summary>
internal struct Frustum
{
    private Plane m_left, m_right, m_bottom, m_top, m_near, m_far;

    /// <summary>The planes of a world-to-clip matrix (row-vector convention, GL clip space).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            m_left = Make(c4 + c1),
            m_right = Make(c4 - c1),
            m_bottom = Make(c4 + c2),
            m_top = Make(c4 - c2),
            m_near = Make(c4 + c3),
            m_far = Make(c4 - c3),
        };
    }

    /// <summary>Whether any part of the box may lie inside.</summary>
    public readonly bool Intersects(in Bounds box) =>
        Inside(m_left, box) && Inside(m_right, box) && Inside(m_bottom, box) &&
        Inside(m_top, box) && Inside(m_near, box) && Inside(m_far, box);

    private static bool Inside(in Plane p, in Bounds box)
    {
        var reach = Math.Abs(p.Normal.X) * box.extents.X + Math.Abs(p.Normal.Y) * box.extents.Y + Math.Abs(p.Normal.Z) * box.extents.Z;
        return Vector3.Dot(p.Normal, box.center) + p.D + reach >= 0f;
    }

    private static Plane Make(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
