using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Rendering;

/// <summary>The immediate drawing state of one world: matrix stack, material, the open quads.</summary>
internal sealed class ImmediateState
{
    private readonly RenderModule m_module;
    private readonly Matrix4x4[] m_stack = new Matrix4x4[32];
    private int m_depth;
    private Matrix4x4? m_matrix;
    private ImmediateVertex[] m_vertices = new ImmediateVertex[256];
    private int m_count;
    private bool m_open;

    public ImmediateState(RenderModule module) => m_module = module;

    public Material? material { get; set; }

    public Color32 color { get; set; } = new(255, 255, 255, 255);

    public Vector2 uv { get; set; }

    /// <summary>The drawing matrix: what was loaded, else the rendering camera's view-projection, else the pixel matrix.</summary>
    public Matrix4x4 matrix
    {
        get => m_matrix ?? m_module.currentViewProjection ?? PixelMatrix(0, Screen.width, 0, Screen.height);
        set => m_matrix = value;
    }

    public void Push()
    {
        if (m_depth == m_stack.Length)
        {
            throw new InvalidOperationException("Too many saved drawing matrices: every PushMatrix needs a PopMatrix.");
        }
        m_stack[m_depth++] = matrix;
    }

    public void Pop()
    {
        if (m_depth == 0)
        {
            throw new InvalidOperationException("PopMatrix without a PushMatrix.");
        }
        m_matrix = m_stack[--m_depth];
        if (m_depth == 0)
        {
            // Back at the outermost level: follow the camera again, as before the first push.
            m_matrix = null;
        }
    }

    public void Begin()
    {
        m_open = true;
        m_count = 0;
    }

    public void Vertex(Vector3 p)
    {
        if (!m_open)
        {
            throw new InvalidOperationException("Vertex outside Begin/End.");
        }
        if (m_count == m_vertices.Length)
        {
            Array.Resize(ref m_vertices, m_vertices.Length * 2);
        }
        m_vertices[m_count++] = new ImmediateVertex { position = p, color = color, uv = uv };
    }

    public void End()
    {
        if (!m_open)
        {
            return;
        }
        m_open = false;
        var quads = m_count / 4 * 4;
        if (quads > 0)
        {
            m_module.device.DrawQuads(m_vertices.AsSpan(0, quads), material, matrix);
        }
        m_count = 0;
    }

    /// <summary>Draws quads left open by a callback that forgot to end them.</summary>
    public void FlushOpen() => End();

    /// <summary>Orthographic pixels: x from <paramref name="left"/> to <paramref name="right"/>, y from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    public static Matrix4x4 PixelMatrix(float left, float right, float bottom, float top)
    {
        var w = Math.Max(right - left, 1e-6f);
        var h = Math.Max(top - bottom, 1e-6f);
        return new Matrix4x4(
            2f / w, 0f, 0f, 0f,
            0f, 2f / h, 0f, 0f,
            0f, 0f, 1f, 0f,
            -(right + left) / w, -(top + bottom) / h, 0f, 1f);
    }
}
