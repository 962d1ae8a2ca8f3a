using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>The car's skin sampled as a grid, each quad given to a panel, and the panels cut out as meshes.</summary>
internal sealed class Skin
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);

    /// <param name="rings">Rings along the car.</param>
    /// <param name="segments">Vertices per stretch of each half ring.</param>
    /// <param name="archesOnSkin">Whether the visible skin's refinements apply: end rings opened into lines, arch and lamp edges kept on the skin, the grille and bumper lines snapped; the collision hull keeps its first shape.</param>
    public Skin(int rings, int[] segments, bool archesOnSkin = true)
    {
        m_archesOnSkin = archesOnSkin;
        surface = new BodySurface(rings, segments);
        if (archesOnSkin)
        {
            surface.OpenEnds();
        }
        quads = new Panel[rings - 1, surface.ringSize];
        for (var i = 0; i < rings - 1; i++)
        {
            for (var j = 0; j < surface.ringSize; j++)
            {
                var (p, n, g) = QuadCentre(i, j);
                var levels = new float[surface.ringLevels[i].Length];
                for (var k = 0; k < levels.Length; k++)
                {
                    levels[k] = 0.5f * (surface.ringLevels[i][k] + surface.ringLevels[i + 1][k]);
                }
                quads[i, j] = PanelMap.Classify(p, n, g, TopBand(j), levels);
            }
        }
        SnapArches();
        SnapLamps();
        if (archesOnSkin)
        {
            SnapGrille();
            SnapBumperLines();
            // Shade the moved vertices by where they now are, not where the grid first put them.
            foreach (var (i, j) in m_moved)
            {
                surface.RecomputeNormals(i, j);
            }
        }
    }

    private readonly bool m_archesOnSkin;
    private readonly HashSet<(int, int)> m_moved = new();

    public BodySurface surface { get; }

    /// <summary>Moves the vertices on the edge of each wheel arch onto its circle, so the arch is round rather than stepped.</summary>
    private void SnapArches()
    {
        var s = surface;
        for (var i = 1; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var p = s.points[i, j];
                if (MathF.Abs(p.X) < 0.55f || !Touches(i, j, Panel.Hole) || !TouchesOther(i, j, Panel.Hole))
                {
                    continue;
                }
                var axle = MathF.Abs(p.Z - CarShape.frontAxle) < MathF.Abs(p.Z - CarShape.rearAxle) ? CarShape.frontAxle : CarShape.rearAxle;
                var d = new Vector2(p.Z - axle, p.Y - CarShape.archCentreY);
                if (d.Length() < 1e-4f)
                {
                    continue;
                }
                d = Vector2.Normalize(d) * CarShape.archRadius;
                // Back onto the skin at the new height and station: keeping the old x would leave the
                // vertex standing proud of its neighbours, a thin fin along the arch's edge.
                var y = CarShape.archCentreY + d.Y;
                var z = axle + d.X;
                var x = m_archesOnSkin ? BodySurface.SideX(z, y) : float.NaN;
                s.points[i, j] = new Vector3(float.IsNaN(x) ? p.X : MathF.CopySign(x, p.X), y, z);
                m_moved.Add((i, j));
            }
        }
    }

    /// <summary>Moves the vertices on each lamp's edge onto its ellipse (seen from the front or back), so lamps have smooth outlines.</summary>
    private void SnapLamps()
    {
        var s = surface;
        var moved = new List<(int, int, Vector3)>();
        for (var i = 1; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var p = s.points[i, j];
                var front = p.Z > 0f;
                var lamp = front ? (p.X >= 0f ? Panel.HeadLampR : Panel.HeadLampL) : (p.X >= 0f ? Panel.TailLampR : Panel.TailLampL);
                if (!Touches(i, j, lamp) || !TouchesOther(i, j, lamp))
                {
                    continue;
                }
                var shape = front ? PanelMap.head : PanelMap.tail;
                var c = PanelMap.LampCoordinates(shape, MathF.Abs(p.X), p.Y);
                if (c.Length() < 0.3f)
                {
                    continue;
                }
                c = Vector2.Normalize(c);
                var xs = shape.x + c.X * shape.rx;
                var y = shape.y + shape.slope * c.X + c.Y * shape.ry;
                // Along the end to stay on the skin, where the end is rounded there.
                var z = m_archesOnSkin ? EndStation(xs, y, p.Z, front) : p.Z;
                moved.Add((i, j, new Vector3(MathF.CopySign(xs, p.X), y, z)));
            }
        }
        foreach (var (i, j, p) in moved)
        {
            s.points[i, j] = p;
            m_moved.Add((i, j));
        }
    }

    /// <summary>
    /// Moves the vertices on the grille's edge onto its outline (seen from the front), and along the
    /// nose to stay on the skin, so the grille has a clean, sharp edge rather than the grid's steps.
    /// </summary>
    private void SnapGrille()
    {
        var s = surface;
        var moved = new List<(int, int, Vector3)>();
        for (var i = 1; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var p = s.points[i, j];
                if (!Touches(i, j, Panel.Grille) || !TouchesOther(i, j, Panel.Grille))
                {
                    continue;
                }
                var c = PanelMap.GrilleCoordinates(MathF.Abs(p.X), p.Y);
                var norm = PanelMap.GrilleNorm(c);
                if (norm < 0.3f)
                {
                    continue;
                }
                c /= norm;
                var xs = c.X * PanelMap.GrilleHalfWidth;
                var y = PanelMap.GrilleY + c.Y * PanelMap.GrilleHalfHeight;
                moved.Add((i, j, new Vector3(MathF.CopySign(xs, p.X), y, NoseStation(xs, y, p.Z))));
            }
        }
        foreach (var (i, j, p) in moved)
        {
            s.points[i, j] = p;
            m_moved.Add((i, j));
        }
    }

    /// <summary>
    /// Moves the vertices along each bumper's top edge onto the bumper line, where the rings round
    /// the nose and tail cross it at a slant and would step it.
    /// </summary>
    private void SnapBumperLines()
    {
        var s = surface;
        for (var i = 1; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var p = s.points[i, j];
                var bumper = p.Z > 0f ? Panel.BumperF : Panel.BumperR;
                if (p.X == 0f || MathF.Abs(p.Y - CarShape.bumperTop) > 0.03f || !Touches(i, j, bumper) || !TouchesOther(i, j, bumper) || Touches(i, j, Panel.Hole))
                {
                    continue;
                }
                // Along its own ring, so it stays on the skin.
                var x = BodySurface.OutlineX(p.Z, CarShape.bumperTop, MathF.Abs(p.X));
                if (float.IsNaN(x) || MathF.Abs(x - MathF.Abs(p.X)) > 0.05f)
                {
                    continue;
                }
                s.points[i, j] = new Vector3(MathF.CopySign(x, p.X), CarShape.bumperTop, p.Z);
                m_moved.Add((i, j));
            }
        }
    }

    /// <summary>The z on the rounded nose where the skin passes through (xs, y); <paramref name="fallback"/> where it does not.</summary>
    private static float NoseStation(float xs, float y, float fallback) => EndStation(xs, y, fallback, front: true);

    /// <summary>The z on the rounded nose or tail where the skin passes through (xs, y); <paramref name="fallback"/> where it does not.</summary>
    private static float EndStation(float xs, float y, float fallback, bool front)
    {
        var low = front ? CarShape.frontRoundStart : CarShape.rearRoundStart;
        var high = front ? CarShape.zFront : CarShape.zRear;
        if (!(BodySurface.SideX(low, y) >= xs))
        {
            return fallback;
        }
        // The nose narrows forwards: bisect for the station whose side reaches xs at this height.
        for (var k = 0; k < 30; k++)
        {
            var mid = 0.5f * (low + high);
            if (BodySurface.SideX(mid, y) >= xs)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        return 0.5f * (low + high);
    }

    private bool Touches(int i, int j, Panel panel)
    {
        for (var di = -1; di <= 0; di++)
        {
            for (var dj = -1; dj <= 0; dj++)
            {
                var qi = i + di;
                if (qi >= 0 && qi < surface.rings - 1 && quads[qi, (j + dj + surface.ringSize) % surface.ringSize] == panel)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private bool TouchesOther(int i, int j, Panel panel)
    {
        for (var di = -1; di <= 0; di++)
        {
            for (var dj = -1; dj <= 0; dj++)
            {
                var qi = i + di;
                if (qi >= 0 && qi < surface.rings - 1 && quads[qi, (j + dj + surface.ringSize) % surface.ringSize] != panel)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether quad column j lies in the top stretch of its ring (hood, roof), counted from the top centre.</summary>
    private bool TopBand(int j)
    {
        var band = surface.segments[^1];
        var half = surface.halfRing;
        return j >= half - band && j < half + band;
    }

    /// <summary>The panel of quad (ring i to i + 1, around j to j + 1).</summary>
    public Panel[,] quads { get; }

    public int Count(Func<Panel, bool> include)
    {
        var count = 0;
        foreach (var panel in quads)
        {
            if (include(panel))
            {
                count++;
            }
        }
        return count;
    }

    private (Vector3 p, Vector3 n, float g) QuadCentre(int i, int j)
    {
        var s = surface;
        var j1 = (j + 1) % s.ringSize;
        var p = 0.25f * (s.points[i, j] + s.points[i + 1, j] + s.points[i, j1] + s.points[i + 1, j1]);
        var n = s.normals[i, j] + s.normals[i + 1, j] + s.normals[i, j1] + s.normals[i + 1, j1];
        var g = 0.25f * (s.greenhouse[i, j] + s.greenhouse[i + 1, j] + s.greenhouse[i, j1] + s.greenhouse[i + 1, j1]);
        return (p, Vector3.Normalize(n), g);
    }

    /// <summary>
    /// Adds the quads of the panels <paramref name="include"/> selects to <paramref name="mesh"/>, relative
    /// to <paramref name="origin"/>. <paramref name="offset"/> moves the points along their normals
    /// (negative: inwards); <paramref name="inside"/> turns the faces to look inwards (linings).
    /// <paramref name="seam"/> darkens the vertices on the panel's edge, so panel gaps show.
    /// <paramref name="keep"/>, when given, drops triangles (shattered glass); <paramref name="seamless"/> names panels whose edge with this one has no gap.
    /// </summary>
    public void AddTo(MeshBuilder mesh, Func<Panel, bool> include, Vector3 origin, float offset = 0f, bool inside = false,
        float seam = 1f, Func<Vector3, Color32>? color = null, Func<int, bool>? keep = null, Func<Vector3, Vector3>? jitter = null,
        Func<Vector3, bool>? at = null, Func<Panel, bool>? seamless = null)
    {
        // Panels set into this one (a grille) do not make a panel gap along their edge.
        Func<Panel, bool> joined = seamless is null ? include : p => include(p) || seamless(p);
        if (at is not null)
        {
            var inner = include;
            include = panel => panel != Panel.Hole && inner(panel);
        }
        var s = surface;
        var index = new Dictionary<(int, int), int>();
        int Vertex(int i, int j)
        {
            j %= s.ringSize;
            if (index.TryGetValue((i, j), out var v))
            {
                return v;
            }
            var n = s.normals[i, j];
            var p = s.points[i, j] + n * offset;
            var c = color?.Invoke(s.points[i, j]) ?? s_white;
            if (seam < 1f && OnEdge(i, j, joined))
            {
                c = new Color32((byte)(c.r * seam), (byte)(c.g * seam), (byte)(c.b * seam), c.a);
            }
            if (jitter is not null)
            {
                p = jitter(p);
            }
            var uv = new Vector2((float)j / s.ringSize, (p.Z - CarShape.zRear) / (CarShape.zFront - CarShape.zRear));
            v = mesh.Add(p - origin, inside ? -n : n, uv, c);
            index[(i, j)] = v;
            return v;
        }
        var triangle = 0;
        for (var i = 0; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                if (!include(quads[i, j]) || (at is not null && !at(QuadCentre(i, j).p)))
                {
                    continue;
                }
                var a = Vertex(i, j);
                var b = Vertex(i + 1, j);
                var c = Vertex(i + 1, j + 1);
                var d = Vertex(i, j + 1);
                if (keep is null || keep(triangle))
                {
                    mesh.Triangle(a, b, c);
                }
                if (keep is null || keep(triangle + 1))
                {
                    mesh.Triangle(a, c, d);
                }
                triangle += 2;
            }
        }
    }

    /// <summary>Whether vertex (i, j) touches a quad of another panel.</summary>
    private bool OnEdge(int i, int j, Func<Panel, bool> include)
    {
        var s = surface;
        for (var di = -1; di <= 0; di++)
        {
            for (var dj = -1; dj <= 0; dj++)
            {
                var qi = i + di;
                if (qi < 0 || qi >= s.rings - 1)
                {
                    continue;
                }
                var qj = (j + dj + s.ringSize) % s.ringSize;
                if (!include(quads[qi, qj]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The centre of the panels <paramref name="include"/> selects (mean of their quad centres).</summary>
    public Vector3 Centre(Func<Panel, bool> include)
    {
        var sum = Vector3.Zero;
        var count = 0;
        for (var i = 0; i < surface.rings - 1; i++)
        {
            for (var j = 0; j < surface.ringSize; j++)
            {
                if (include(quads[i, j]))
                {
                    sum += QuadCentre(i, j).p;
                    count++;
                }
            }
        }
        return count == 0 ? Vector3.Zero : sum / count;
    }

    /// <summary>The skin as one closed mesh (the collision hull): every quad, holes and glass included.</summary>
    public Mesh Hull(string name)
    {
        var mesh = new MeshBuilder();
        var s = surface;
        var index = new int[s.rings, s.ringSize];
        for (var i = 0; i < s.rings; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                // The end rings have closed to a point: one vertex serves them.
                index[i, j] = (i == 0 || i == s.rings - 1) && j > 0 ? index[i, 0] : mesh.Add(s.points[i, j], s.normals[i, j], s_white);
            }
        }
        for (var i = 0; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var j1 = (j + 1) % s.ringSize;
                mesh.Quad(index[i, j], index[i + 1, j], index[i + 1, j1], index[i, j1]);
            }
        }
        return mesh.ToMesh(name);
    }
}
