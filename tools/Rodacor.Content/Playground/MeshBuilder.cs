using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Playground;

/// <summary>
/// Gathers flat-shaded geometry into one mesh with a sub-mesh per material. Faces are given with
/// the way they face; the builder winds them clockwise seen from the front, as the world wants.
/// Texture coordinates are planar in metres divided by the tile size, so neighbouring pieces of
/// the same material line up and overlapping pieces look the same.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> m_vertices = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Color32> m_colors = new();
    private readonly List<int>[] m_subMeshes;

    public MeshBuilder(int subMeshes = 1)
    {
        m_subMeshes = new List<int>[subMeshes];
        for (var i = 0; i < subMeshes; i++)
        {
            m_subMeshes[i] = new List<int>();
        }
    }

    /// <summary>How many sub-meshes the builder has.</summary>
    public int subMeshCountHint => m_subMeshes.Length;

    /// <summary>The sub-mesh (material slot) new faces go to.</summary>
    public int subMesh { get; set; }

    /// <summary>Metres per texture tile.</summary>
    public float tile { get; set; } = 4f;

    /// <summary>Colour of new vertices.</summary>
    public Color32 color { get; set; } = new(255, 255, 255, 255);

    /// <summary>When set, the colour of each new vertex from its position (smooth variation across faces).</summary>
    public Func<Vector3, Color32>? colorAt { get; set; }

    public int triangleCount => m_subMeshes.Sum(s => s.Count) / 3;

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>, with planar texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var (u, v) = Axes(normal);
        Quad(a, b, c, d, normal, Uv(a, u, v), Uv(b, u, v), Uv(c, u, v), Uv(d, u, v));
    }

    /// <summary>A quad with given texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var start = m_vertices.Count;
        Add(a, normal, ua);
        Add(b, normal, ub);
        Add(c, normal, uc);
        Add(d, normal, ud);
        var list = m_subMeshes[subMesh];
        // Clockwise seen from the front in this left-handed world: cross(b − a, c − a) points out.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f)
        {
            list.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        else
        {
            list.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
    }

    /// <summary>A triangle facing <paramref name="normal"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var (u, v) = Axes(normal);
        var start = m_vertices.Count;
        Add(a, normal, Uv(a, u, v));
        Add(b, normal, Uv(b, u, v));
        Add(c, normal, Uv(c, u, v));
        var list = m_subMeshes[subMesh];
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f)
        {
            list.AddRange([start, start + 1, start + 2]);
        }
        else
        {
            list.AddRange([start, start + 2, start + 1]);
        }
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

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>; the bottom face is left out when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, bool bottom = true)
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

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(m_vertices);
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_normals));
        mesh.uv = m_uv.ToArray();
        mesh.colors32 = m_colors.ToArray();
        mesh.subMeshCount = m_subMeshes.Length;
        for (var i = 0; i < m_subMeshes.Length; i++)
        {
            mesh.SetTriangles(m_subMeshes[i].ToArray(), i);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private void Add(Vector3 position, Vector3 normal, Vector2 uv)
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
