using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

public sealed partial class Mesh
{
    private int m_vertexBoundsVersion = -1;
    private Bounds m_vertexBounds;

    /// <summary>
    /// The box around the vertices as they are now, recomputed once per change: cameras cull with
    /// it, so a mesh whose author never called <see cref="RecalculateBounds"/> is still culled right.
    /// </summary>
    internal Bounds vertexBounds
    {
        get
        {
            if (m_vertexBoundsVersion != version)
            {
                m_vertexBoundsVersion = version;
                var v = vertexSpan;
                if (v.Length == 0)
                {
                    m_vertexBounds = default;
                }
                else
                {
                    var min = v[0];
                    var max = v[0];
                    for (var i = 1; i < v.Length; i++)
                    {
                        min = System.Numerics.Vector3.Min(min, v[i]);
                        max = System.Numerics.Vector3.Max(max, v[i]);
                    }
                    m_vertexBounds = Bounds.FromMinMax(min, max);
                }
            }
            return m_vertexBounds;
        }
    }
}
