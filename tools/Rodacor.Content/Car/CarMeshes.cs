using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>Every mesh of the stock car, cut from the skin and made beside it, with the materials each is drawn with.</summary>
internal sealed class CarMeshes
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_trim = new(255, 255, 255, 255);
    private const float Seam = 0.28f;

    private readonly List<(Mesh mesh, Material?[]? materials)> m_all = new();

    public CarMeshes(CarMaterials materials)
    {
        this.materials = materials;
        skin = new Skin(150, BodySurface.fine);
        coarse = new Skin(50, BodySurface.medium);
        lining = new Skin(100, BodySurface.medium);
        hullSkin = new Skin(32, BodySurface.hull, archesOnSkin: false);
    }

    public CarMaterials materials { get; }

    /// <summary>The visible skin.</summary>
    public Skin skin { get; }

    /// <summary>A coarser sampling of the same shape for linings and part colliders.</summary>
    public Skin coarse { get; }

    /// <summary>The cabin lining's sampling: fine enough along the car that its window openings follow the glass.</summary>
    public Skin lining { get; }

    /// <summary>The sampling the collision hull is made of.</summary>
    public Skin hullSkin { get; }

    /// <summary>The meshes made so far with their materials, in the order they were made.</summary>
    public IReadOnlyList<(Mesh mesh, Material?[]? materials)> all => m_all;

    public Mesh Add(Mesh mesh, params Material?[]? list)
    {
        m_all.Add((mesh, list));
        return mesh;
    }

    public Mesh Hull() => Add(hullSkin.Hull("body_hull"));

    /// <summary>A painted panel with panel gaps; <paramref name="lining"/> adds its inner face in trim.</summary>
    /// <remarks>
    /// <paramref name="trimmed"/> adds panels drawn in trim instead (a grille), with their own vertices so their edge is sharp;
    /// <paramref name="details"/> adds handles, mirrors and plates in paint, trim or chrome.
    /// </remarks>
    public Mesh Painted(string name, Func<Panel, bool> include, Vector3 origin, Func<Vector3, Color32>? color = null, bool lining = false, float liningDepth = 0.045f, bool gaps = true,
        Func<Panel, bool>? trimmed = null, Func<Vector3, Color32>? trimColor = null, PartDetails? details = null)
    {
        var mesh = new MeshBuilder();
        skin.AddTo(mesh, include, origin, seam: gaps ? Seam : 1f, color: color, seamless: trimmed);
        details?.paint?.Invoke(mesh);
        mesh.subMesh = 1;
        if (trimmed is not null)
        {
            skin.AddTo(mesh, trimmed, origin, color: trimColor);
        }
        if (lining)
        {
            coarse.AddTo(mesh, include, origin, offset: -liningDepth, inside: true, color: _ => s_trim);
        }
        details?.trim?.Invoke(mesh);
        mesh.subMesh = 2;
        details?.chrome?.Invoke(mesh);
        // Sub-meshes left empty are dropped from the mesh: so are their materials.
        var list = new List<Material?> { materials.paint };
        if (mesh.HasTriangles(1))
        {
            list.Add(materials.trim);
        }
        if (mesh.HasTriangles(2))
        {
            list.Add(materials.chrome);
        }
        return Add(mesh.ToMesh(name), list.ToArray());
    }

    /// <summary>The fixed shell with its arch liners, cabin lining and lamp housings in trim.</summary>
    public Mesh Shell(Func<Panel, bool> include)
    {
        var mesh = new MeshBuilder();
        skin.AddTo(mesh, include, Vector3.Zero, color: ShellColour);
        mesh.subMesh = 1;
        foreach (var axle in new[] { CarShape.frontAxle, CarShape.rearAxle })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                ArchLiner(mesh, axle, side);
            }
        }
        // The cabin's lining: floor, sides, pillars and headliner, seen through the glass and the open doors.
        // Sampled finely along the car, so its window openings follow the glass's edges and no lining shows across them.
        mesh.subMesh = 2;
        static bool Lined(Panel p) => p is Panel.Body or Panel.FenderL or Panel.FenderR or Panel.QuarterL or Panel.QuarterR;
        var liningStart = mesh.vertexCount;
        lining.AddTo(mesh, Lined, Vector3.Zero, offset: -0.04f, inside: true, color: LiningColour,
            at: p => p.Z < CarShape.windscreenBase + 0.2f && p.Z > CarShape.hatchBase && p.Y > 0.22f);
        // The light inside comes through the glass from the sky: shade the lining mostly as a face turned up.
        mesh.Reshade(liningStart, n => Vector3.UnitY - (0.35f * n));
        return Add(mesh.ToMesh("body_shell"), materials.paint, materials.trim, materials.headliner);
    }

    /// <summary>The headliner and pillars light above the beltline; the lower sides and the floor a darker grey.</summary>
    private static Color32 LiningColour(Vector3 p)
    {
        var v = (byte)(p.Y > CarShape.beltline[p.Z] - 0.02f ? 175 : p.Y > 0.4f ? 96 : 60);
        return new Color32(v, v, v, 255);
    }

    private static Color32 ShellColour(Vector3 p)
    {
        // Blacked-out B and C pillars between the side windows, a dark floor pan.
        if (p.Y > CarShape.beltline[p.Z] && (MathF.Abs(p.Z - CarShape.bPillar) < 0.05f || MathF.Abs(p.Z - CarShape.rearDoorRear) < 0.06f))
        {
            return new Color32(34, 34, 36, 255);
        }
        return p.Y < 0.26f ? new Color32(40, 40, 42, 255) : s_white;
    }

    public static Color32 FrontBumperColour(Vector3 p)
    {
        // A dark lip under the nose; the grille is its own trim panel.
        var v = (byte)(255 * (1f - 0.765f * Soft(0.31f - p.Y, 0.03f)));
        return new Color32(v, v, v, 255);
    }

    /// <summary>The grille's slats: bars across it, and a bright rim where it meets the paint.</summary>
    public static Color32 GrilleColour(Vector3 p)
    {
        var c = PanelMap.GrilleCoordinates(MathF.Abs(p.X), p.Y);
        if (PanelMap.GrilleNorm(c) > 0.995f)
        {
            return new Color32(255, 255, 255, 255);
        }
        var bar = 0.5f + 0.5f * MathF.Cos(c.Y * MathF.PI * 2.5f);
        var v = (byte)(70 + 110 * bar);
        return new Color32(v, v, v, 255);
    }

    public static Color32 RearBumperColour(Vector3 p)
    {
        var v = (byte)(255 * (1f - 0.85f * Soft(0.36f - p.Y, 0.03f)));
        return new Color32(v, v, v, 255);
    }

    /// <summary>0 below −width, 1 above +width, smooth between.</summary>
    private static float Soft(float d, float width)
    {
        var t = Math.Clamp((d + width) / (2f * width), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void ArchLiner(MeshBuilder mesh, float axle, float side)
    {
        const int steps = 28;
        // Just outside the arch's edge, so the liner's rim tucks behind the skin: a liner inside the
        // edge leaves a slit there, which at the arch's feet, seen past its edge, shows the ground.
        var r = CarShape.archRadius + 0.015f;
        // The arch's edge runs on below the axle's height down to the floor pan: the liner follows it
        // there too, or the ground shows through the gap as a light sliver at the arch's feet.
        var lowest = CarShape.bottom[axle] + 0.02f;
        var from = -MathF.Asin(Math.Clamp((CarShape.archCentreY - lowest) / r, 0f, 1f));
        var to = MathF.PI - from;
        var previous = (-1, -1);
        for (var s = 0; s <= steps; s++)
        {
            var a = from + (to - from) * s / steps;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var centre = new Vector3(0, CarShape.archCentreY, axle);
            var edge = centre + dir * r;
            var inner = mesh.Add(edge + new Vector3(side * 0.47f, 0, 0), -dir, s_trim);
            // Out to just inside the skin at that point: where the body tucks under, a wider liner would show below it.
            var skinX = BodySurface.SideX(edge.Z, edge.Y);
            var outerX = float.IsNaN(skinX) ? 0.66f : MathF.Max(0.5f, skinX - 0.012f);
            var outer = mesh.Add(edge + new Vector3(side * outerX, 0, 0), -dir, s_trim);
            if (previous.Item1 >= 0)
            {
                mesh.Quad(previous.Item1, previous.Item2, outer, inner);
            }
            previous = (inner, outer);
        }
        // The well's inner wall, facing the wheel, so the arch cannot be seen through.
        var wall = new Vector3(side * 0.47f, 0, 0);
        var normal = new Vector3(side, 0, 0);
        var hub = mesh.Add(new Vector3(0, CarShape.archCentreY, axle) + wall, normal, s_trim);
        var last = -1;
        for (var s = 0; s <= 32; s++)
        {
            var a = 2f * MathF.PI * s / 32f;
            var y = MathF.Max(0.18f, CarShape.archCentreY + MathF.Sin(a) * r);
            var v = mesh.Add(new Vector3(0, y, axle + MathF.Cos(a) * r) + wall, normal, s_trim);
            if (last >= 0)
            {
                mesh.Triangle(hub, last, v);
            }
            last = v;
        }
    }

    /// <summary>A window: its glass, and the shattered version that replaces it.</summary>
    public (Mesh intact, Mesh broken) Glass(string name, Panel panel, Vector3 origin, int seed)
    {
        var intact = new MeshBuilder();
        skin.AddTo(intact, p => p == panel, origin);
        var broken = new MeshBuilder();
        var random = new Random(seed);
        var keep = new bool[skin.Count(p => p == panel) * 2];
        for (var k = 0; k < keep.Length; k++)
        {
            keep[k] = random.NextDouble() < 0.6;
        }
        skin.AddTo(broken, p => p == panel, origin, color: p => Crazed(p, seed), keep: k => keep[k], jitter: p => p + Jitter(p, seed) * 0.004f);
        return (Add(intact.ToMesh(name), materials.glass), Add(broken.ToMesh(name + "_broken"), materials.brokenGlass));
    }

    /// <summary>A lamp: its glass over a chrome housing, and a cracked version; <paramref name="at"/> keeps only part of the panel (one lamp of a cluster).</summary>
    public (Mesh intact, Mesh broken) Lamp(string name, Panel panel, Vector3 origin, Material glass, int seed, Color32 housing, Func<Vector3, bool>? at = null)
    {
        Mesh Build(bool cracked)
        {
            var mesh = new MeshBuilder();
            var random = new Random(seed);
            var keep = new bool[skin.Count(p => p == panel) * 2];
            for (var k = 0; k < keep.Length; k++)
            {
                keep[k] = !cracked || random.NextDouble() < 0.55;
            }
            skin.AddTo(mesh, p => p == panel, origin, offset: 0.002f, keep: k => keep[k],
                jitter: cracked ? p => p + Jitter(p, seed) * 0.01f : null,
                color: cracked ? _ => new Color32(150, 150, 150, 255) : null, at: at);
            mesh.subMesh = 1;
            var shape = panel is Panel.HeadLampL or Panel.HeadLampR ? PanelMap.head : PanelMap.tail;
            skin.AddTo(mesh, p => p == panel, origin, offset: -0.03f, color: p => Reflector(p, housing, shape), at: at);
            return mesh.ToMesh(cracked ? name + "_broken" : name);
        }
        return (Add(Build(false), glass, materials.chrome), Add(Build(true), glass, materials.chrome));
    }

    /// <summary>
    /// The convex collider of a part: its panel's points and the same points a little inside, drawn
    /// in by a few centimetres towards the panel's middle, so neighbouring parts swinging open
    /// together (front and rear doors) do not catch on each other.
    /// </summary>
    public Mesh PartCollider(string name, Func<Panel, bool> include, Vector3 origin)
    {
        var mesh = new MeshBuilder();
        var centre = coarse.Centre(include);
        Vector3 Inward(Vector3 p) => centre + (p - centre) * 0.93f;
        coarse.AddTo(mesh, include, origin, jitter: Inward);
        coarse.AddTo(mesh, include, origin, offset: -0.05f, inside: true, jitter: Inward);
        return Add(mesh.ToMesh(name), (Material?[]?)null);
    }

    private static Color32 Reflector(Vector3 p, Color32 tint, PanelMap.LampShape shape)
    {
        // A bowl round each lamp's bulb: bright rings, darkest at the rim.
        var r = PanelMap.LampCoordinates(shape, MathF.Abs(p.X), p.Y).Length();
        var v = (0.75f + 0.25f * MathF.Cos(r * MathF.PI * 3f)) * (1f - 0.35f * r * r);
        return new Color32((byte)(tint.r * v), (byte)(tint.g * v), (byte)(tint.b * v), 255);
    }

    private static Color32 Crazed(Vector3 p, int seed)
    {
        var v = (byte)(205 + 45 * Hash(p, seed));
        return new Color32(v, v, v, 255);
    }

    private static Vector3 Jitter(Vector3 p, int seed) =>
        new(Hash(p, seed) * 2f - 1f, Hash(p, seed + 1) * 2f - 1f, Hash(p, seed + 2) * 2f - 1f);

    /// <summary>A repeatable pseudo-random number in 0 … 1 from a position.</summary>
    private static float Hash(Vector3 p, int seed)
    {
        var h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)MathF.Round(p.X * 10000f) * 0x85EBCA77u;
        h ^= (uint)MathF.Round(p.Y * 10000f) * 0xC2B2AE3Du;
        h ^= (uint)MathF.Round(p.Z * 10000f) * 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>
    /// How far out the nose (<paramref name="front"/>) or tail face stands at x between heights y0 and
    /// y1: its outermost skin vertex near that column, so what lies on it clears the skin between vertices.
    /// </summary>
    public float FaceZ(float x, float y0, float y1, bool front)
    {
        var s = skin.surface;
        var best = front ? float.MinValue : float.MaxValue;
        for (var i = 0; i < s.rings; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                var p = s.points[i, j];
                if (MathF.Abs(p.X - x) > 0.04f || p.Y < y0 || p.Y > y1 || (p.Z > 0f) != front)
                {
                    continue;
                }
                best = front ? MathF.Max(best, p.Z) : MathF.Min(best, p.Z);
            }
        }
        return best is float.MinValue or float.MaxValue ? (front ? CarShape.zFront : CarShape.zRear) : best;
    }

    /// <summary>The skin vertex nearest <paramref name="target"/> among the panels <paramref name="include"/> selects, moved 1.5 cm inwards.</summary>
    public Vector3 PointOn(Func<Panel, bool> include, Vector3 target)
    {
        var s = skin.surface;
        var best = float.MaxValue;
        var found = target;
        for (var i = 0; i < s.rings - 1; i++)
        {
            for (var j = 0; j < s.ringSize; j++)
            {
                if (!include(skin.quads[i, j]))
                {
                    continue;
                }
                var p = s.points[i, j];
                var d = Vector3.DistanceSquared(p, target);
                if (d < best)
                {
                    best = d;
                    found = p - s.normals[i, j] * 0.015f;
                }
            }
        }
        return found;
    }
}
