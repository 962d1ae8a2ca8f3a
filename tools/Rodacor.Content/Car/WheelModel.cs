using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>
/// The stock wheel: a tyre and a five-spoke rim, both turning about the wheel's x axis, their outer
/// face towards +x (the wheel set turns the clones of left wheels round).
/// </summary>
internal static class WheelModel
{
    private const int Segments = 44;
    private const float RimRadius = 0.195f;
    private const float HalfWidth = CarShape.tyreWidth / 2f;

    /// <summary>A tyre: its cross-section, a rounded box from the rim to the tread, swept round the axle.</summary>
    public static Mesh Tyre()
    {
        var section = new List<(float x, float r, float nx, float nr)>();
        // From the inner bead over the inner sidewall, the tread and the outer sidewall to the outer bead.
        void Arc(float cx, float cr, float radius, float from, float to, int steps)
        {
            for (var k = 0; k <= steps; k++)
            {
                var a = from + (to - from) * k / steps;
                section.Add((cx + radius * MathF.Cos(a), cr + radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
            }
        }
        var r = CarShape.wheelRadius;
        section.Add((-HalfWidth + 0.012f, RimRadius, -1f, 0f));
        Arc(-HalfWidth + 0.045f, r - 0.045f, 0.045f, MathF.PI, MathF.PI / 2f, 5);
        Arc(HalfWidth - 0.045f, r - 0.045f, 0.045f, MathF.PI / 2f, 0f, 5);
        section.Add((HalfWidth - 0.012f, RimRadius, 1f, 0f));
        var mesh = new MeshBuilder();
        var rows = new int[Segments + 1, section.Count];
        for (var s = 0; s <= Segments; s++)
        {
            var a = 2f * MathF.PI * s / Segments;
            var (c, sn) = (MathF.Cos(a), MathF.Sin(a));
            for (var k = 0; k < section.Count; k++)
            {
                var (x, rr, nx, nr) = section[k];
                // Tread blocks: a darker groove every other segment on the running surface.
                var tread = nr > 0.9f && s % 2 == 0 ? (byte)26 : (byte)40;
                var shade = new Color32(tread, tread, tread, 255);
                rows[s, k] = mesh.Add(new Vector3(x, rr * sn, rr * c), new Vector3(nx, nr * sn, nr * c), new Vector2((float)s / Segments, (float)k / section.Count), shade);
            }
        }
        for (var s = 0; s < Segments; s++)
        {
            for (var k = 0; k < section.Count - 1; k++)
            {
                mesh.Quad(rows[s, k], rows[s + 1, k], rows[s + 1, k + 1], rows[s, k + 1]);
            }
        }
        return mesh.ToMesh("tire");
    }

    /// <summary>A rim: barrel, a dished face with five spokes, and a hub with its cap.</summary>
    public static Mesh Rim()
    {
        var mesh = new MeshBuilder();
        var silver = new Color32(205, 207, 212, 255);
        var dark = new Color32(60, 62, 66, 255);
        // The barrel, seen through the spokes.
        Ring(mesh, RimRadius, -HalfWidth + 0.01f, RimRadius, HalfWidth - 0.02f, inward: true, dark);
        // The rim's lip on the outer face.
        Ring(mesh, RimRadius, HalfWidth - 0.02f, RimRadius - 0.022f, HalfWidth - 0.005f, inward: false, silver);
        Ring(mesh, RimRadius - 0.022f, HalfWidth - 0.005f, RimRadius - 0.03f, HalfWidth - 0.03f, inward: false, silver);
        // Hub and cap.
        Ring(mesh, 0.058f, HalfWidth - 0.06f, 0.058f, HalfWidth - 0.025f, inward: false, silver);
        Disc(mesh, 0.058f, HalfWidth - 0.025f, silver);
        Disc(mesh, RimRadius - 0.003f, -HalfWidth + 0.03f, dark);
        // Five spokes, each a tapered bar from the hub to the lip, dished outwards.
        for (var k = 0; k < 5; k++)
        {
            var a = 2f * MathF.PI * k / 5f;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var side = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            Spoke(mesh, dir, side, silver);
        }
        return mesh.ToMesh("rim");
    }

    private static void Spoke(MeshBuilder mesh, Vector3 dir, Vector3 side, Color32 color)
    {
        var innerR = 0.05f;
        var outerR = RimRadius - 0.025f;
        var innerX = HalfWidth - 0.03f;
        var outerX = HalfWidth - 0.035f;
        var innerW = 0.026f;
        var outerW = 0.016f;
        var depth = 0.022f;
        Vector3 P(float r, float x, float w) => dir * r + side * w + new Vector3(x, 0, 0);
        var a0 = P(innerR, innerX, -innerW);
        var a1 = P(innerR, innerX, innerW);
        var b0 = P(outerR, outerX, -outerW);
        var b1 = P(outerR, outerX, outerW);
        var a0b = a0 - new Vector3(depth, 0, 0);
        var a1b = a1 - new Vector3(depth, 0, 0);
        var b0b = b0 - new Vector3(depth, 0, 0);
        var b1b = b1 - new Vector3(depth, 0, 0);
        var face = Vector3.Normalize(new Vector3(1f, 0, 0) + dir * 0.05f);
        mesh.FlatQuad(a0, b0, b1, a1, face, color);
        mesh.FlatQuad(a0, a0b, b0b, b0, Vector3.Normalize(-side), color);
        mesh.FlatQuad(a1, b1, b1b, a1b, Vector3.Normalize(side), color);
    }

    /// <summary>A band from (r0, x0) to (r1, x1) around the axle.</summary>
    private static void Ring(MeshBuilder mesh, float r0, float x0, float r1, float x1, bool inward, Color32 color)
    {
        var first = -1;
        var dr = r1 - r0;
        var dx = x1 - x0;
        for (var s = 0; s <= Segments; s++)
        {
            var a = 2f * MathF.PI * s / Segments;
            var radial = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            // The band's normal: perpendicular to its slope in the (x, r) plane.
            var n = Vector3.Normalize(radial * dx - new Vector3(dr, 0, 0)) * (dx >= 0 ? 1f : -1f);
            if (MathF.Abs(dx) < 1e-6f)
            {
                n = new Vector3(dr > 0 ? -1f : 1f, 0, 0);
            }
            if (inward)
            {
                n = -radial;
            }
            var i0 = mesh.Add(radial * r0 + new Vector3(x0, 0, 0), n, color);
            var i1 = mesh.Add(radial * r1 + new Vector3(x1, 0, 0), n, color);
            if (first >= 0)
            {
                mesh.Quad(first, first + 1, i1, i0);
            }
            first = i0;
        }
    }

    private static void Disc(MeshBuilder mesh, float radius, float x, Color32 color)
    {
        var centre = mesh.Add(new Vector3(x, 0, 0), Vector3.UnitX, color);
        var previous = -1;
        for (var s = 0; s <= Segments; s++)
        {
            var a = 2f * MathF.PI * s / Segments;
            var v = mesh.Add(new Vector3(x, radius * MathF.Sin(a), radius * MathF.Cos(a)), Vector3.UnitX, color);
            if (previous >= 0)
            {
                mesh.Triangle(centre, previous, v);
            }
            previous = v;
        }
    }
}
