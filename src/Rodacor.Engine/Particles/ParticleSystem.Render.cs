using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Particles;

public sealed partial class ParticleSystem
{
    // One billboard mesh per camera index of the frame; each only grows (in steps of
    // GrowthStep particles), so a steady or shrinking count allocates nothing.
    private readonly List<Mesh> m_meshes = new();
    private Vector3[] m_vertices = [];
    private Color32[] m_colors = [];
    private Vector2[] m_uvs = [];
    private int[] m_triangles = [];
    private float[] m_depths = [];
    private int[] m_order = [];
    private int m_capacity;

    private const int GrowthStep = 32;

    /// <summary>
    /// Builds the billboards as <paramref name="camera"/> sees them into mesh number
    /// <paramref name="slot"/>, in world space and farthest first; null when nothing is alive.
    /// </summary>
    internal Mesh? BuildBillboards(Camera camera, int slot)
    {
        if (m_count == 0)
        {
            return null;
        }
        Grow(m_count);
        var view = camera.transform;
        var camPos = view.position;
        var forward = view.forward;
        var right = view.right;
        var up = view.up;
        var local = simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;

        for (var i = 0; i < m_count; i++)
        {
            var p = local ? Vector3.Transform(m_particles[i].position, toWorld) : m_particles[i].position;
            m_depths[i] = -Vector3.Dot(p - camPos, forward);
            m_order[i] = i;
        }
        // Nearest last, so blended puffs in front are drawn over those behind.
        Array.Sort(m_depths, m_order, 0, m_count);

        for (var k = 0; k < m_count; k++)
        {
            ref var p = ref m_particles[m_order[k]];
            var centre = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var t = p.age / p.lifetime;
            var half = 0.5f * p.startSize * SizeAt(t);
            var angle = p.rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var v = k * 4;
            m_vertices[v] = centre - r - u;
            m_vertices[v + 1] = centre - r + u;
            m_vertices[v + 2] = centre + r + u;
            m_vertices[v + 3] = centre + r - u;
            Color32 colour = p.startColor * ColorAt(t);
            m_colors[v] = colour;
            m_colors[v + 1] = colour;
            m_colors[v + 2] = colour;
            m_colors[v + 3] = colour;
        }
        // Unused quads of the mesh collapse onto the nearest particle: they draw nothing and keep the bounds honest.
        var rest = m_vertices[m_count * 4 - 2];
        for (var v = m_count * 4; v < m_capacity * 4; v++)
        {
            m_vertices[v] = rest;
            m_colors[v] = default;
        }

        while (m_meshes.Count <= slot)
        {
            var mesh = new Mesh { name = name + " billboards" };
            m_meshes.Add(mesh);
        }
        var target = m_meshes[slot];
        var fresh = target.vertexCount != m_vertices.Length;
        target.SetVertices(m_vertices);
        target.SetColors(m_colors);
        if (fresh)
        {
            target.SetUVs(m_uvs);
            target.SetTriangles(m_triangles, 0);
        }
        return target;
    }

    private void Grow(int count)
    {
        if (count <= m_capacity)
        {
            return;
        }
        var capacity = Math.Min(Math.Max(maxParticles, count), (count + GrowthStep - 1) / GrowthStep * GrowthStep);
        m_capacity = capacity;
        m_vertices = new Vector3[capacity * 4];
        m_colors = new Color32[capacity * 4];
        m_uvs = new Vector2[capacity * 4];
        m_triangles = new int[capacity * 6];
        m_depths = new float[capacity];
        m_order = new int[capacity];
        for (var q = 0; q < capacity; q++)
        {
            var v = q * 4;
            m_uvs[v] = new Vector2(0f, 0f);
            m_uvs[v + 1] = new Vector2(0f, 1f);
            m_uvs[v + 2] = new Vector2(1f, 1f);
            m_uvs[v + 3] = new Vector2(1f, 0f);
            // Clockwise seen from the camera: bottom-left, top-left, top-right, then the other half.
            var t = q * 6;
            m_triangles[t] = v;
            m_triangles[t + 1] = v + 1;
            m_triangles[t + 2] = v + 2;
            m_triangles[t + 3] = v;
            m_triangles[t + 4] = v + 2;
            m_triangles[t + 5] = v + 3;
        }
    }

    private void DestroyMeshes()
    {
        for (var i = 0; i < m_meshes.Count; i++)
        {
            Destroy(m_meshes[i]);
        }
        m_meshes.Clear();
    }
}
