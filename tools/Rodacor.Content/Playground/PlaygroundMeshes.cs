/*
 * Builds the playground's geometry and materials once, in the constructor, from the coordinates in
 * PlaygroundLayout. Materials are registered by name first, because each later step looks them up
 * when it hands a filled MeshBuilder to Add. The results sit in one list of mesh and material
 * pairs, which the meshes and materials properties expose as two arrays matched by index. Most of
 * the geometry is made in world coordinates, while the crash wall, crate and pole are built round
 * their own origin and need placing. Barrier pieces, fence sides and ramp profiles come from
 * public static methods, so other code can work from the same figures as the meshes.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using static Rodacor.Content.Playground.PlaygroundLayout;

namespace Rodacor.Content.Playground;

/// <summary>
/// The playground's meshes and materials. Everything static is batched by material into a few
/// meshes, so the whole playground draws in about a dozen calls; the loose props share one mesh each.
/// </summary>
internal sealed class PlaygroundMeshes
{
    private readonly Dictionary<string, Material> m_materials = new(StringComparer.Ordinal);
    /// <summary>
    /// A null materials entry marks a mesh that has none, as with the ramp hulls.
    /// </summary>
    private readonly List<(Mesh mesh, Material?[]? materials)> m_meshes = new();

    public PlaygroundMeshes()
    {
        Textured("grass", PlaygroundTextures.Grass());
        Textured("asphalt", PlaygroundTextures.Asphalt());
        Textured("concrete", PlaygroundTextures.Concrete());
        Textured("hazard", PlaygroundTextures.Hazard());
        Textured("crate", PlaygroundTextures.Crate());
        Textured("bands", PlaygroundTextures.Bands());
        Plain("markings", Color.white);
        Plain("metal", new Color(0.55f, 0.57f, 0.60f));
        Plain("foliage", Color.white);

        // The order of these calls fixes each mesh's index: ground, roads, walls, the ramp hulls,
        // ramps, fence, trees, crash wall, crate, pole.
        Ground();
        RoadSurfaces();
        WallsAndBarriers();
        RampMeshes();
        Fence();
        TreeMeshes();
        CrashWall();
        Props();
    }

    public IReadOnlyList<Mesh> meshes => m_meshes.Select(m => m.mesh).ToArray();

    /// <summary>
    /// Entry i belongs to mesh i, and within it material j belongs to sub-mesh j. Each read builds
    /// a new array, so keep the result when looping.
    /// </summary>
    public IReadOnlyList<Material?[]?> materials => m_meshes.Select(m => m.materials).ToArray();

    /// <summary>
    /// Takes the first mesh of that name, so names must stay unique; an unknown name throws.
    /// </summary>
    public int triangleCount(string mesh) => m_meshes.First(m => m.mesh.name == mesh).mesh.triangles.Length / 3;

    private void Textured(string name, Texture2D texture)
    {
        var material = new Material { name = name, mainTexture = texture };
        m_materials[name] = material;
    }

    private void Plain(string name, Color color) => m_materials[name] = new Material { name = name, color = color };

    /// <summary>
    /// The material names must come in sub-mesh order, since position alone ties a material to its
    /// faces. A name that was not registered beforehand throws on the lookup.
    /// </summary>
    private void Add(MeshBuilder builder, string name, params string[] materials) =>
        m_meshes.Add((builder.ToMesh(name, keepEmptySubMeshes: true), materials.Length == 0 ? null : materials.Select(m => (Material?)m_materials[m]).ToArray()));

    private void Ground()
    {
        var b = new MeshBuilder { tile = 8f };
        // Patches of lighter and darker grass, smooth across the grid.
        b.colorAt = p =>
        {
            // The two waves add at most 0.25 each way, so n stays within 0 to 1 and g within 200
            // to 255. The subtractions below therefore cannot wrap a byte: the lowest value is
            // 175.
            var n = 0.5f + 0.25f * MathF.Sin(p.X * 0.045f + 1.3f) * MathF.Cos(p.Z * 0.038f) + 0.25f * MathF.Sin((p.X + p.Z) * 0.021f);
            var g = (byte)(200 + 55 * MathX.Clamp01(n));
            return new Color32((byte)(g - 10), g, (byte)(g - 25), 255);
        };
        const int cells = 20;
        // 400 m over 20 cells gives 20 m squares. Colours are set only at corners, so the grid has
        // to be finer than the waves; neighbouring cells compute the same colour at a shared
        // corner, which leaves no seam.
        var step = 2f * GroundHalf / cells;
        for (var i = 0; i < cells; i++)
        {
            for (var j = 0; j < cells; j++)
            {
                var min = new Vector2(-GroundHalf + i * step, -GroundHalf + j * step);
                b.Ground(min, min + new Vector2(step, step), 0f);
            }
        }
        Add(b, "ground", "grass");
    }

    private void RoadSurfaces()
    {
        var b = new MeshBuilder(4) { tile = 6f };
        // Sub-mesh numbers 0 to 3 here must match the order of the four material names passed to
        // Add at the end. Changing subMesh or tile affects only the faces added afterwards.
        b.subMesh = 0;
        foreach (var road in Roads)
        {
            b.Ground(new Vector2(road.rect.X, road.rect.Y), new Vector2(road.rect.Z, road.rect.W), RoadHeight);
        }
        b.Ground(new Vector2(Plaza.X, Plaza.Y), new Vector2(Plaza.Z, Plaza.W), RoadHeight);
        b.Ground(new Vector2(CrashPad.X, CrashPad.Y), new Vector2(CrashPad.Z, CrashPad.W), RoadHeight);
        b.Ground(new Vector2(Alley.X, Alley.Y), new Vector2(Alley.Z, Alley.W), RoadHeight);

        b.subMesh = 1;
        RoadMarkings(b);

        // Hazard stripes on the ground before the crash wall, and its run-in.
        b.subMesh = 2;
        b.tile = 2f;
        // Covers z = 47 to 49.95, stopping 5 cm short of the wall's front face, and lies at
        // marking height to stay above the asphalt.
        b.Ground(new Vector2(-7f, CrashWallFront - 3f), new Vector2(7f, CrashWallFront - 0.05f), MarkingHeight);

        // The shop area's concrete floor.
        b.subMesh = 3;
        b.tile = 4f;
        b.Ground(new Vector2(ShopArea.X, ShopArea.Y), new Vector2(ShopArea.Z, ShopArea.W), RoadHeight + 0.005f);
        Add(b, "roads", "asphalt", "markings", "hazard", "concrete");
    }

    private static void RoadMarkings(MeshBuilder b)
    {
        var white = new Color32(235, 235, 230, 255);
        var yellow = new Color32(240, 190, 30, 255);
        foreach (var road in Roads)
        {
            // start and end run along the road, low and high across it, so the rest of the loop
            // need not care which axis the road follows.
            var (start, end) = road.alongZ ? (road.rect.Y, road.rect.W) : (road.rect.X, road.rect.Z);
            var (low, high) = road.alongZ ? (road.rect.X, road.rect.Z) : (road.rect.Y, road.rect.W);
            var middle = (low + high) / 2f;
            b.color = white;
            // Centre dashes: 3 m of paint, 3 m of gap.
            var crossing = Blocked(road, middle);
            // On the main road (z from -155 to 40) the first dash would be -153.5 to -150.5. It
            // and the next fall on the south road and are dropped whole, so painting starts at
            // -141.5.
            for (var s = start + 1.5f; s + 3f <= end - 1.5f; s += 6f)
            {
                // Half a metre of clearance at each end keeps a dash from touching a crossing's
                // edge.
                if (!IsBlocked(crossing, s - 0.5f, s + 3.5f))
                {
                    Line(b, road.alongZ, middle, s, s + 3f, 0.15f);
                }
            }
            // Edge lines, broken only where another surface joins that side.
            foreach (var edge in new[] { low + 0.35f, high - 0.35f })
            {
                // The lines are inset 0.35 m, less than the 0.5 m reach in Blocked, so a surface
                // that merely touches the road's edge still breaks the line on that side.
                foreach (var (from, to) in Open(Blocked(road, edge), start, end))
                {
                    Line(b, road.alongZ, edge, from, to, 0.12f);
                }
            }
        }
        // A start grid behind the car: a white line across the main road and a chequered strip.
        b.color = white;
        Line(b, false, -2.8f, -4.6f, 4.6f, 0.3f);
        for (var i = 0; i < 12; i++)
        {
            var x = -4.5f + i * 0.75f;
            // Even squares fill the row from z = -4.6 to -4.0 and odd ones the row from -4.0 to
            // -3.4, giving a two-row chequer 9 m wide.
            var z = i % 2 == 0 ? -4.6f : -4.0f;
            b.Ground(new Vector2(x, z), new Vector2(x + 0.75f, z + 0.6f), MarkingHeight);
        }
        // The drift circle on the plaza.
        b.color = white;
        Ring(b, new Vector2(46f, -22f), 10f, 0.3f, 56);
        Ring(b, new Vector2(46f, -22f), 1.2f, 0.3f, 16);
        // The shop area: a yellow border inside the fence and stripes across its entrance.
        b.color = yellow;
        var inset = new Vector4(ShopArea.X + 1f, ShopArea.Y + 1f, ShopArea.Z - 1f, ShopArea.W - 1f);
        Line(b, true, inset.X, inset.Y, inset.W, 0.25f);
        Line(b, false, inset.Y, inset.X, inset.Z, 0.25f);
        Line(b, false, inset.W, inset.X, inset.Z, 0.25f);
        // The entrance side is drawn in two parts, leaving z = -29 to -21 open for the stripes.
        Line(b, true, inset.Z, inset.Y, ShopEntranceMinZ, 0.25f);
        Line(b, true, inset.Z, ShopEntranceMaxZ, inset.W, 0.25f);
        // Gives five slanted stripes, starting at z = -28.5, -27, -25.5, -24 and -22.5.
        for (var z = ShopEntranceMinZ + 0.5f; z < ShopEntranceMaxZ; z += 1.5f)
        {
            b.Strip(new Vector2(ShopArea.Z - 2.5f, z), new Vector2(ShopArea.Z + 0.5f, z + 0.6f), 0.35f, MarkingHeight + 0.005f);
        }
        b.color = white;
    }

    /// <summary>A painted line along (or across) a road: at <paramref name="offset"/> on the other axis, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Line(MeshBuilder b, bool alongZ, float offset, float from, float to, float width)
    {
        var h = width / 2f;
        if (alongZ)
        {
            b.Ground(new Vector2(offset - h, from), new Vector2(offset + h, to), MarkingHeight);
        }
        else
        {
            b.Ground(new Vector2(from, offset - h), new Vector2(to, offset + h), MarkingHeight);
        }
    }

    /// <summary>
    /// The band is centred on the radius: radius 10 and width 0.3 paint from 9.85 to 10.15. Each
    /// segment is one flat quad, so small circles get by with fewer.
    /// </summary>
    private static void Ring(MeshBuilder b, Vector2 center, float radius, float width, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = 2f * MathF.PI * i / segments;
            var a1 = 2f * MathF.PI * (i + 1) / segments;
            Vector3 P(float a, float r) => new(center.X + MathF.Sin(a) * r, MarkingHeight, center.Y + MathF.Cos(a) * r);
            b.Quad(P(a0, radius - width / 2f), P(a0, radius + width / 2f), P(a1, radius + width / 2f), P(a1, radius - width / 2f), Vectors.Up);
        }
    }

    /// <summary>
    /// The stretches, along a road, where other surfaces cover its line at <paramref name="line"/>
    /// (a coordinate across the road): crossings cut every line, a surface joining one side only that side's.
    /// </summary>
    private static List<(float from, float to)> Blocked(Road road, float line)
    {
        const float Reach = 0.5f;
        var list = new List<(float, float)>();
        // A road is told from the others by name alone, so two roads sharing a name would not
        // break each other's lines.
        var rects = Roads.Where(r => r.name != road.name).Select(r => r.rect).Append(Plaza).Append(CrashPad).Append(Alley);
        foreach (var r in rects)
        {
            // Widening by the reach makes surfaces that only share an edge count as overlapping.
            var overlaps = r.X < road.rect.Z + Reach && r.Z > road.rect.X - Reach && r.Y < road.rect.W + Reach && r.W > road.rect.Y - Reach;
            var (acrossMin, acrossMax) = road.alongZ ? (r.X, r.Z) : (r.Y, r.W);
            // Plaza access starts at x = 5, so its reach begins at 4.5: it cuts the main road's
            // east line at 4.65 but neither the centre at 0 nor the west line at -4.65.
            if (overlaps && acrossMin - Reach < line && acrossMax + Reach > line)
            {
                list.Add(road.alongZ ? (r.Y, r.W) : (r.X, r.Z));
            }
        }
        if (road.name == "main")
        {
            // Nothing over the start grid.
            list.Add((-4.5f, -2.5f));
        }
        return list;
    }

    /// <summary>
    /// Strict comparisons: stretches that only meet at an end do not count as overlapping.
    /// </summary>
    private static bool IsBlocked(List<(float from, float to)> blocked, float from, float to) => blocked.Any(x => x.from < to && x.to > from);

    /// <summary>
    /// Yields the gaps between the cuts, in order. For the main road's east line that is -145 to
    /// -65, -55 to -5 and 5 to 40.
    /// </summary>
    private static IEnumerable<(float from, float to)> Open(List<(float from, float to)> blocked, float start, float end)
    {
        var cuts = blocked.OrderBy(x => x.from).ToList();
        var at = start;
        foreach (var (from, to) in cuts)
        {
            if (from > at)
            {
                yield return (at, MathF.Min(from, end));
            }
            // Cuts may overlap or nest, so the position must never move back: the start grid's cut
            // (-4.5 to -2.5) lies inside the plaza access cut (-5 to 5) and must leave it at 5.
            at = MathF.Max(at, to);
        }
        if (at < end)
        {
            yield return (at, end);
        }
    }

    private void WallsAndBarriers()
    {
        var b = new MeshBuilder { tile = 4f };
        foreach (var wall in Walls)
        {
            // Layout gives the centre of the wall's base while the block is placed by its middle,
            // hence the lift by half the height.
            b.Block(wall.basePoint + new Vector3(0f, wall.size.Y / 2f, 0f), wall.size, Rotations.Euler(0f, wall.yaw, 0f), bottom: false);
        }
        foreach (var (from, to) in BarrierPieces())
        {
            b.Extrude(JerseyProfile, new Vector3(from.X, 0f, from.Y), new Vector3(to.X, 0f, to.Y));
        }
        Add(b, "walls", "concrete");
    }

    /// <summary>A jersey barrier's cross-section: 0.6 m at the foot, 0.8 m high.</summary>
    public static readonly Vector2[] JerseyProfile =
    [
        new(-0.30f, 0f), new(-0.28f, 0.08f), new(-0.16f, 0.28f), new(-0.09f, 0.80f),
        new(0.09f, 0.80f), new(0.16f, 0.28f), new(0.28f, 0.08f), new(0.30f, 0f),
    ];

    public const float BarrierPiece = 3f;

    /// <summary>Each barrier piece's two ends (x, z), 3 m long with a hand's width between them.</summary>
    public static IEnumerable<(Vector2 from, Vector2 to)> BarrierPieces()
    {
        foreach (var row in Barriers)
        {
            var length = Vector2.Distance(row.from, row.to);
            // The count is rounded and the pieces stretched to fill the row: 10 m would give three
            // at a pitch of 3.33 m. A row's ends must differ, or the direction below becomes NaN.
            var count = Math.Max(1, (int)MathF.Round(length / BarrierPiece));
            var along = (row.to - row.from) / count;
            for (var i = 0; i < count; i++)
            {
                var a = row.from + along * i;
                // Both ends are pulled in by 5 cm, so at a 3 m pitch a piece measures 2.9 m and
                // neighbours stand 10 cm apart.
                var d = Vector2.Normalize(along) * 0.05f;
                yield return (a + d, a + along - d);
            }
        }
    }

    private void RampMeshes()
    {
        var b = new MeshBuilder(2) { tile = 3f };
        foreach (var ramp in Ramps)
        {
            // Each ramp is built twice: into the shared two-material mesh, and alone into a
            // single-slot hull stored without materials.
            var hull = new MeshBuilder { tile = 3f };
            RampSolid(b, ramp);
            RampSolid(hull, ramp);
            m_meshes.Add((hull.ToMesh(RampHullName(ramp), keepEmptySubMeshes: true), null));
        }
        Add(b, "ramps", "concrete", "hazard");
    }

    /// <summary>
    /// "Ramp Table" becomes "ramp_table_hull". Ramp names must therefore differ by more than case.
    /// </summary>
    public static string RampHullName(Ramp ramp) => ramp.name.ToLowerInvariant().Replace(' ', '_') + "_hull";

    /// <summary>The ramp's points along its run (distance from its low start, height), for the side faces.</summary>
    public static Vector2[] RampProfile(Ramp ramp)
    {
        // The run is measured along x whichever way the ramp climbs. The 30 m table top gives (0,
        // 0), (10, 1.2), (20, 1.2), (30, 0); a kicker's last two points share one distance, which
        // makes the sheer drop.
        var run = ramp.rect.Z - ramp.rect.X;
        return ramp.shape == RampShape.TableTop
            ? [new(0f, 0f), new(run / 3f, ramp.height), new(2f * run / 3f, ramp.height), new(run, 0f)]
            : [new(0f, 0f), new(run, ramp.height), new(run, 0f)];
    }

    private static void RampSolid(MeshBuilder b, Ramp ramp)
    {
        var profile = RampProfile(ramp);
        var (z0, z1) = (ramp.rect.Y, ramp.rect.W);
        // A ramp climbing towards -x measures its distance back from the rectangle's far x edge,
        // which mirrors the profile.
        Vector3 P(Vector2 p, float z) => new(ramp.alongPositiveX ? ramp.rect.X + p.X : ramp.rect.Z - p.X, p.Y, z);
        // The driving surfaces and the sheer back.
        b.subMesh = 0;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var a = profile[i];
            var c = profile[i + 1];
            var edge = c - a;
            // The edge turned a quarter to the left points out of the solid, as the profile goes
            // up and over: a climb faces up and back, the drop (0, -1.6) faces straight ahead. The
            // x part flips for mirrored ramps. No underside is made.
            var n2 = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            var normal = Vector3.Normalize(new Vector3(ramp.alongPositiveX ? n2.X : -n2.X, n2.Y, 0f));
            b.Quad(P(a, z0), P(a, z1), P(c, z1), P(c, z0), normal);
        }
        // The two sides, in hazard stripes: a fan over the convex profile.
        b.subMesh = Math.Min(1, b.subMeshCount - 1);
        for (var i = 1; i + 1 < profile.Length; i++)
        {
            b.Triangle(P(profile[0], z0), P(profile[i], z0), P(profile[i + 1], z0), Vectors.Back);
            b.Triangle(P(profile[0], z1), P(profile[i], z1), P(profile[i + 1], z1), Vectors.Forward);
        }
        b.subMesh = 0;
    }

    private void Fence()
    {
        var b = new MeshBuilder { color = new Color32(200, 205, 210, 255) };
        foreach (var (from, to) in FenceSides())
        {
            var length = Vector2.Distance(from, to);
            // This counts the sections between posts; the loop places one post more. A 28 m side
            // gets 12 sections and 13 posts about 2.33 m apart.
            var posts = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
            for (var i = 0; i <= posts; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)posts);
                b.Block(new Vector3(p.X, FenceHeight / 2f, p.Y), new Vector3(0.08f, FenceHeight, 0.08f), Quaternion.Identity, bottom: false);
            }
            // The rails are long along z before turning, so the angle is taken from +z: a side
            // running towards +x gives 90 degrees.
            var yaw = MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;
            var mid = (from + to) / 2f;
            foreach (var h in new[] { 0.55f, FenceHeight - 0.1f })
            {
                b.Block(new Vector3(mid.X, h, mid.Y), new Vector3(0.05f, 0.06f, length), Rotations.Euler(0f, yaw, 0f));
            }
        }
        Add(b, "fence", "metal");
    }

    public const float FenceHeight = 1.6f;

    /// <summary>The fence's straight pieces (x, z), leaving the entrance open.</summary>
    public static IEnumerable<(Vector2 from, Vector2 to)> FenceSides()
    {
        var r = ShopArea;
        yield return (new Vector2(r.X, r.Y), new Vector2(r.Z, r.Y));
        yield return (new Vector2(r.X, r.W), new Vector2(r.Z, r.W));
        yield return (new Vector2(r.X, r.Y), new Vector2(r.X, r.W));
        // The side facing the main road is split in two round the entrance.
        yield return (new Vector2(r.Z, r.Y), new Vector2(r.Z, ShopEntranceMinZ));
        yield return (new Vector2(r.Z, ShopEntranceMaxZ), new Vector2(r.Z, r.W));
    }

    private void TreeMeshes()
    {
        var b = new MeshBuilder();
        foreach (var (p, height) in Trees())
        {
            b.color = new Color32(110, 78, 50, 255);
            // The trunk reaches 0.35 of the height and the crown starts at 0.25, so they overlap
            // and the tip lands exactly at the full height. An 8 m tree has its trunk up to 2.8 m
            // and its crown from 2 to 8 m.
            b.Cylinder(p, 0.22f, height * 0.35f, 6);
            // The shade comes from the position, so it is the same on each run. The remainder can
            // be negative, from -29 to 29, and the added 100 keeps the result within 71 to 129,
            // inside a byte.
            var shade = (byte)(70 + (int)(p.X * 7 + p.Z * 3) % 30 + 30);
            b.color = new Color32((byte)(shade / 3), shade, (byte)(shade / 3), 255);
            b.Cone(p + new Vector3(0f, height * 0.25f, 0f), height * 0.28f, height * 0.75f, 8);
        }
        Add(b, "trees", "foliage");
    }

    private void CrashWall()
    {
        var b = new MeshBuilder(2) { tile = 4f };
        // Centred on the origin, so whoever places it must use the wall's centre and not its foot.
        b.Block(Vector3.Zero, CrashWallSize, Quaternion.Identity, bottom: false);
        // A hazard band across the front face, a hair in front of it.
        b.subMesh = 1;
        b.tile = 1f;
        var h = CrashWallSize / 2f;
        // The front faces -z, towards the car. The 1 cm offset keeps the band from flickering
        // against the wall's own face.
        var front = -h.Z - 0.01f;
        // Heights count from the wall's middle, so the band spans 0.4 to 1.0 m above its foot.
        b.Quad(new Vector3(-h.X, -h.Y + 0.4f, front), new Vector3(-h.X, -h.Y + 1.0f, front), new Vector3(h.X, -h.Y + 1.0f, front), new Vector3(h.X, -h.Y + 0.4f, front), Vectors.Back);
        Add(b, "crash_wall", "concrete", "hazard");
    }

    private void Props()
    {
        var crate = new MeshBuilder { tile = 1f };
        // The 1 m cube has its origin in the middle, matching the crate positions at y = 0.5, and
        // with a 1 m tile each face spans one texture repeat.
        crate.Block(Vector3.Zero, Vector3.One, Quaternion.Identity);
        Add(crate, "crate", "crate");

        // Half the pole's height per tile makes the bands repeat exactly twice up the pole,
        // whatever PoleHeight is. Its origin is at the foot, unlike the crate's.
        var pole = new MeshBuilder { tile = PoleHeight / 2f };
        pole.Cylinder(Vector3.Zero, PoleRadius, PoleHeight, 10);
        Add(pole, "pole", "bands");
    }
}
