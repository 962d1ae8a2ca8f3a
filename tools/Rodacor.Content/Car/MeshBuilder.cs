using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>Collects vertices and triangles; every triangle is wound so that its front faces the way its vertex normals point.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> m_vertices = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Color32> m_colors = new();
    private readonly List<List<int>> m_subMeshes = new() { new List<int>() };
    private int m_subMesh;

    public int vertexCount => m_vertices.Count;

    public int triangleCount => m_subMeshes.Sum(s => s.Count) / 3;

    public IReadOnlyList<Vector3> vertices => m_vertices;

    /// <summary>Triangles added from now on go to sub-mesh <paramref name="index"/> (made when new).</summary>
    public void SubMesh(int index)
    {
        while (m_subMeshes.Count <= index)
        {
            m_subMeshes.Add(new List<int>());
        }
        m_subMesh = index;
    }

    /// <summary>Whether sub-mesh <paramref name="index"/> has any triangles (empty ones are left out of the mesh).</summary>
    public bool HasTriangles(int index) => index < m_subMeshes.Count && m_subMeshes[index].Count > 0;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        m_vertices.Add(position);
        m_normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        m_uv.Add(uv);
        m_colors.Add(color);
        return m_vertices.Count - 1;
    }

    public int Add(Vector3 position, Vector3 normal, Color32 color) => Add(position, normal, new Vector2(position.X, position.Z), color);

    /// <summary>A triangle whose front faces its normals (clockwise seen from the front: its normal is cross(b − a, c − a)).</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = m_vertices[a];
        var face = Vector3.Cross(m_vertices[b] - pa, m_vertices[c] - pa);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }
        var n = m_normals[a] + m_normals[b] + m_normals[c];
        var list = m_subMeshes[m_subMesh];
        if (Vector3.Dot(face, n) >= 0f)
        {
            list.Add(a);
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(a);
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>
    /// Gives the vertices from <paramref name="first"/> on new normals for lighting only (their triangles keep
    /// the way they face): a lining lit by the light that comes in through the glass, not the little that
    /// would reach its inward face.
    /// </summary>
    public void Reshade(int first, Func<Vector3, Vector3> normal)
    {
        for (var i = first; i < m_normals.Count; i++)
        {
            var n = normal(m_normals[i]);
            m_normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>Two triangles over a, b, c, d (in order around the quad).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat-shaded quad of four new vertices facing <paramref name="normal"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color)
    {
        Quad(Add(a, normal, color), Add(b, normal, color), Add(c, normal, color), Add(d, normal, color));
    }

    /// <summary>A box with rounded shading, centred at <paramref name="centre"/> with half sizes <paramref name="half"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 half, Quaternion rotation, Color32 color)
    {
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rotation);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rotation);
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
                var u = axis == 0 ? Vector3.UnitY : Vector3.UnitX;
                var v = Vector3.Cross(n, u);
                Vector3 Corner(float su, float sv) { var p = n + su * u + sv * v; return P(p.X, p.Y, p.Z); }
                FlatQuad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), N(n), color);
            }
        }
    }

    /// <summary>
    /// A rounded solid (a superellipsoid) centred at <paramref name="centre"/> with half sizes
    /// <paramref name="half"/>, turned by <paramref name="rotation"/>: <paramref name="squareness"/> 2 is an
    /// ellipsoid, higher values flatten the faces towards a box with soft edges (cushions, housings, knobs).
    /// </summary>
    public void Rounded(Vector3 centre, Vector3 half, Quaternion rotation, Color32 color, float squareness = 4f, int around = 10, int rings = 6)
    {
        var m = 2f / squareness;
        static float Pow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
        var index = new int[rings + 1, around + 1];
        for (var j = 0; j <= rings; j++)
        {
            var lat = -MathF.PI / 2f + (MathF.PI * j / rings);
            float cl = MathF.Cos(lat), sl = MathF.Sin(lat);
            for (var i = 0; i <= around; i++)
            {
                var lon = -MathF.PI + (2f * MathF.PI * i / around);
                float co = MathF.Cos(lon), so = MathF.Sin(lon);
                var local = new Vector3(half.X * Pow(cl, m) * Pow(co, m), half.Y * Pow(sl, m), half.Z * Pow(cl, m) * Pow(so, m));
                // The surface's gradient: |x/a|^e + |y/b|^e + |z/c|^e = 1.
                var normal = new Vector3(Pow(cl, 2f - m) * Pow(co, 2f - m) / half.X, Pow(sl, 2f - m) / half.Y, Pow(cl, 2f - m) * Pow(so, 2f - m) / half.Z);
                if (normal.LengthSquared() < 1e-12f)
                {
                    normal = new Vector3(0f, MathF.Sign(sl), 0f);
                }
                index[j, i] = Add(centre + Vector3.Transform(local, rotation), Vector3.Transform(normal, rotation), color);
            }
        }
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < around; i++)
            {
                Quad(index[j, i], index[j, i + 1], index[j + 1, i + 1], index[j + 1, i]);
            }
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_vertices));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_normals));
        mesh.uv = m_uv.ToArray();
        mesh.colors32 = m_colors.ToArray();
        var used = m_subMeshes.Where(s => s.Count > 0).ToList();
        mesh.subMeshCount = Math.Max(1, used.Count);
        for (var s = 0; s < used.Count; s++)
        {
            mesh.SetTriangles(used[s].ToArray(), s);
        }
        mesh.RecalculateBounds();
        return mesh;
    }
}
