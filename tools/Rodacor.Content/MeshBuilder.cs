using System.Numerics;
using System.Runtime.InteropServices;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content;

/// <summary>
/// Collects vertices and triangles into a mesh with a sub-mesh per material. Two ways in, one
/// winding rule: shared vertices (<see cref="Add(Vector3, Vector3, Vector2, Color32)"/>, then
/// triangles by index, wound to face the way their vertex normals point: the car), and flat faces
/// given with the way they face (<see cref="Quad(Vector3, Vector3, Vector3, Vector3, Vector3)"/>
/// and the shapes built on it, with planar texture coordinates in metres divided by
/// <see cref="tile"/>, so that neighbouring pieces of one material line up: the playground).
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> m_vertices = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Color32> m_colors = new();
    private readonly List<List<int>> m_subMeshes = new();
    private int m_subMesh;

    /// <summary>A builder with <paramref name="subMeshes"/> sub-meshes (material slots) to begin with.</summary>
    public MeshBuilder(int subMeshes = 1)
    {
        for (var i = 0; i < Math.Max(1, subMeshes); i++)
        {
            m_subMeshes.Add(new List<int>());
        }
    }

    public int vertexCount => m_vertices.Count;

    public int triangleCount => m_subMeshes.Sum(s => s.Count) / 3;

    public IReadOnlyList<Vector3> vertices => m_vertices;

    /// <summary>How many sub-meshes the builder has.</summary>
    public int subMeshCount => m_subMeshes.Count;

    /// <summary>The sub-mesh (material slot) new triangles go to; setting one past the end adds it.</summary>
    public int subMesh
    {
        get => m_subMesh;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (m_subMeshes.Count <= value)
            {
                m_subMeshes.Add(new List<int>());
            }
            m_subMesh = value;
        }
    }

    /// <summary>Metres per texture tile of the flat faces.</summary>
    public float tile { get; set; } = 4f;

    /// <summary>Colour of the flat faces' vertices.</summary>
    public Color32 color { get; set; } = new(255, 255, 255, 255);

    /// <summary>When set, the colour of each flat-face vertex from its position (smooth variation across faces).</summary>
    public Func<Vector3, Color32>? colorAt { get; set; }

    /// <summary>Whether sub-mesh <paramref name="index"/> has any triangles.</summary>
    public bool HasTriangles(int index) => index < m_subMeshes.Count && m_subMeshes[index].Count > 0;

    /// <summary>
    /// The winding rule of this world: a triangle a, b, c faces <paramref name="facing"/> when it runs
    /// clockwise seen from that side, which in this left-handed world is when cross(b − a, c − a)
    /// points along it.
    /// </summary>
    public static bool FacesAlong(Vector3 a, Vector3 b, Vector3 c, Vector3 facing) => Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0f;

    /// <summary>A shared vertex (its normal normalised), for triangles by index.</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        m_vertices.Add(position);
        m_normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        m_uv.Add(uv);
        m_colors.Add(color);
        return m_vertices.Count - 1;
    }

    public int Add(Vector3 position, Vector3 normal, Color32 color) => Add(position, normal, new Vector2(position.X, position.Z), color);

    /// <summary>A triangle of shared vertices whose front faces their normals; a degenerate one is left out.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = m_vertices[a];
        if (Vector3.Cross(m_vertices[b] - pa, m_vertices[c] - pa).LengthSquared() < 1e-14f)
        {
            return;
        }
        Wind(m_subMeshes[m_subMesh], a, b, c, FacesAlong(pa, m_vertices[b], m_vertices[c], m_normals[a] + m_normals[b] + m_normals[c]));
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

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>, with planar texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var (u, v) = Axes(normal);
        Quad(a, b, c, d, normal, Uv(a, u, v), Uv(b, u, v), Uv(c, u, v), Uv(d, u, v));
    }

    /// <summary>A flat quad with given texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var start = m_vertices.Count;
        AddFlat(a, normal, ua);
        AddFlat(b, normal, ub);
        AddFlat(c, normal, uc);
        AddFlat(d, normal, ud);
        // One test for the whole quad, so both halves turn the same way.
        var along = FacesAlong(a, b, c, normal);
        var list = m_subMeshes[m_subMesh];
        Wind(list, start, start + 1, start + 2, along);
        Wind(list, start, start + 2, start + 3, along);
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var (u, v) = Axes(normal);
        var start = m_vertices.Count;
        AddFlat(a, normal, Uv(a, u, v));
        AddFlat(b, normal, Uv(b, u, v));
        AddFlat(c, normal, Uv(c, u, v));
        Wind(m_subMeshes[m_subMesh], start, start + 1, start + 2, FacesAlong(a, b, c, normal));
    }

    /// <summary>A flat rectangle on the ground (y = <paramref name="height"/>) from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public void Ground(Vector2 min, Vector2 max, float height)
    {
        Quad(new Vector3(min.X, height, min.Y), new Vector3(min.X, height, max.Y), new Vector3(max.X, height, max.Y), new Vector3(max.X, height, min.Y), Vectors.Up);
    }

    /// <summary>A flat strip on the ground from <paramref name="from"/> to <paramref name="to"/> (x, z), <paramref name="width"/> wide.</summary>
    public void Strip(Vector2 from, Vector2 to, float width, float height)
    {
        var along = Vector2.Normalize(to - from);
        var side = new Vector2(along.Y, -along.X) * (width / 2f);
        Vector3 P(Vector2 p) => new(p.X, height, p.Y);
        Quad(P(from - side), P(to - side), P(to + side), P(from + side), Vectors.Up);
    }

    /// <summary>A block of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>, with planar texture coordinates; the bottom face is left out when <paramref name="bottom"/> is false.</summary>
    public void Block(Vector3 center, Vector3 size, Quaternion rotation, bool bottom = true)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rotation);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vectors.Up));
        if (bottom)
        {
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(Vectors.Down));
        }
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vectors.Forward));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(Vectors.Back));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vectors.Right));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(Vectors.Left));
    }

    /// <summary>
    /// A profile (x across, y up) swept straight from <paramref name="from"/> to <paramref name="to"/>
    /// on the ground, with closed ends: barriers and kerbs. The profile runs from one foot over the top to the other.
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> profile, Vector3 from, Vector3 to)
    {
        var along = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(Vectors.Up, along));
        var centroid = Centroid(profile);
        Vector3 At(Vector3 origin, Vector2 p) => origin + side * p.X + Vectors.Up * p.Y;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            var edge = b - a;
            var outward = Vector3.Normalize(side * edge.Y - Vectors.Up * edge.X);
            // Pointing away from the profile's middle, whichever way round it was given.
            var fromMiddle = (a + b) / 2f - centroid;
            if (Vector3.Dot(outward, side * fromMiddle.X + Vectors.Up * fromMiddle.Y) < 0f)
            {
                outward = -outward;
            }
            Quad(At(from, a), At(to, a), At(to, b), At(from, b), outward);
        }
        // End caps: a fan from the first point (the profile is convex).
        for (var i = 1; i + 1 < profile.Length; i++)
        {
            Triangle(At(from, profile[0]), At(from, profile[i]), At(from, profile[i + 1]), -along);
            Triangle(At(to, profile[0]), At(to, profile[i]), At(to, profile[i + 1]), along);
        }
    }

    /// <summary>An upright cylinder (no bottom) from <paramref name="baseCenter"/>, texture u round it and v up in metres / tile.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int sides)
    {
        var circumference = 2f * MathF.PI * radius;
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var u0 = circumference * i / sides / tile;
            var u1 = circumference * (i + 1) / sides / tile;
            var top = height / tile;
            Quad(baseCenter + d0 * radius, baseCenter + d0 * radius + Vectors.Up * height, baseCenter + d1 * radius + Vectors.Up * height, baseCenter + d1 * radius, mid,
                new Vector2(u0, 0f), new Vector2(u0, top), new Vector2(u1, top), new Vector2(u1, 0f));
            Triangle(baseCenter + Vectors.Up * height, baseCenter + d0 * radius + Vectors.Up * height, baseCenter + d1 * radius + Vectors.Up * height, Vectors.Up);
        }
    }

    /// <summary>A cylinder lying along x (a wheel), centred at <paramref name="center"/>.</summary>
    public void Wheel(Vector3 center, float radius, float width, int sides)
    {
        var half = new Vector3(width / 2f, 0f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(0f, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var d1 = new Vector3(0f, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            Quad(center - half + d0, center + half + d0, center + half + d1, center - half + d1, Vector3.Normalize(d0 + d1));
            Triangle(center + half, center + half + d0, center + half + d1, Vectors.Right);
            Triangle(center - half, center - half + d0, center - half + d1, Vectors.Left);
        }
    }

    /// <summary>A cone (a tree's crown) standing on <paramref name="baseCenter"/>.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides)
    {
        var apex = baseCenter + Vectors.Up * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius;
            var mid = (a0 + a1) / 2f;
            var slope = MathF.Atan2(radius, height);
            var normal = Vector3.Normalize(new Vector3(MathF.Sin(mid) * MathF.Cos(slope), MathF.Sin(slope), MathF.Cos(mid) * MathF.Cos(slope)));
            Triangle(p0, apex, p1, normal);
            Triangle(baseCenter, p0, p1, Vectors.Down);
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

    /// <summary>
    /// The mesh. Empty sub-meshes are left out unless <paramref name="keepEmptySubMeshes"/>, which
    /// keeps every slot where it is for meshes whose materials are given by slot.
    /// </summary>
    public Mesh ToMesh(string name, bool keepEmptySubMeshes = false)
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(CollectionsMarshal.AsSpan(m_vertices));
        mesh.SetNormals(CollectionsMarshal.AsSpan(m_normals));
        mesh.uv = m_uv.ToArray();
        mesh.colors32 = m_colors.ToArray();
        var used = keepEmptySubMeshes ? m_subMeshes : m_subMeshes.Where(s => s.Count > 0).ToList();
        mesh.subMeshCount = Math.Max(1, used.Count);
        for (var s = 0; s < used.Count; s++)
        {
            mesh.SetTriangles(used[s].ToArray(), s);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Wind(List<int> list, int a, int b, int c, bool along)
    {
        list.Add(a);
        list.Add(along ? b : c);
        list.Add(along ? c : b);
    }

    /// <summary>A vertex of a flat face: its normal as given, its position rounded, its colour from <see cref="color"/> or <see cref="colorAt"/>.</summary>
    private void AddFlat(Vector3 position, Vector3 normal, Vector2 uv)
    {
        m_vertices.Add(Round(position));
        m_normals.Add(normal);
        m_uv.Add(uv);
        m_colors.Add(colorAt?.Invoke(position) ?? color);
    }

    /// <summary>Millimetres are plenty, and they keep the file the same on every machine.</summary>
    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));

    private Vector2 Uv(Vector3 p, Vector3 u, Vector3 v) => new(Vector3.Dot(p, u) / tile, Vector3.Dot(p, v) / tile);

    /// <summary>Two axes across a face for planar texture coordinates: ground faces map x and z, walls their horizontal run and height.</summary>
    private static (Vector3 u, Vector3 v) Axes(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        if (MathF.Abs(n.Y) > 0.7f)
        {
            return (Vectors.Right, Vectors.Forward);
        }
        var u = Vector3.Normalize(Vector3.Cross(Vectors.Up, n));
        return (u, Vectors.Up);
    }

    private static Vector2 Centroid(ReadOnlySpan<Vector2> points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points)
        {
            sum += p;
        }
        return sum / points.Length;
    }
}
