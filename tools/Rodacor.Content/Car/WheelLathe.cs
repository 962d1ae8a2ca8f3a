using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>
/// Wheel pieces turned about the x axis, shared by the stock wheel and the shop's wheel sets: a
/// tyre swept from its cross-section, bands between two circles, and flat discs.
/// </summary>
internal static class WheelLathe
{
    /// <summary>How a band's normals point.</summary>
    public enum BandNormal
    {
        /// <summary>Perpendicular to the band's slope in the (x, r) plane.</summary>
        Slope,

        /// <summary>Towards the axle (the inside of a barrel).</summary>
        Inward,

        /// <summary>Along +x, the wheel's outer face.</summary>
        Axial,
    }

    /// <summary>
    /// A tyre of half width <paramref name="half"/> from <paramref name="rimRadius"/> to the wheel's
    /// radius: a box with corners rounded by <paramref name="bevel"/>, its beads <paramref name="beadInset"/>
    /// in from the sides, swept round the axle in <paramref name="segments"/>; the running surface
    /// is <paramref name="block"/> grey with a <paramref name="groove"/> grey groove every other segment.
    /// </summary>
    public static Mesh Tyre(string name, float half, float rimRadius, float bevel, float beadInset, int segments, byte groove, byte block)
    {
        var r = CarShape.wheelRadius;
        // From the inner bead over the inner sidewall, the tread and the outer sidewall to the outer bead.
        var section = new List<(float x, float r, float nx, float nr)> { (-half + beadInset, rimRadius, -1f, 0f) };
        void Arc(float cx, float cr, float from, float to)
        {
            for (var k = 0; k <= 5; k++)
            {
                var a = from + (to - from) * k / 5;
                section.Add((cx + bevel * MathF.Cos(a), cr + bevel * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
            }
        }
        Arc(-half + bevel, r - bevel, MathF.PI, MathF.PI / 2f);
        Arc(half - bevel, r - bevel, MathF.PI / 2f, 0f);
        section.Add((half - beadInset, rimRadius, 1f, 0f));
        var mesh = new MeshBuilder();
        var rows = new int[segments + 1, section.Count];
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var (c, sn) = (MathF.Cos(a), MathF.Sin(a));
            for (var k = 0; k < section.Count; k++)
            {
                var (x, rr, nx, nr) = section[k];
                var tread = nr > 0.9f && s % 2 == 0 ? groove : block;
                rows[s, k] = mesh.Add(new Vector3(x, rr * sn, rr * c), new Vector3(nx, nr * sn, nr * c), new Vector2((float)s / segments, (float)k / section.Count), new Color32(tread, tread, tread, 255));
            }
        }
        for (var s = 0; s < segments; s++)
        {
            for (var k = 0; k < section.Count - 1; k++)
            {
                mesh.Quad(rows[s, k], rows[s + 1, k], rows[s + 1, k + 1], rows[s, k + 1]);
            }
        }
        return mesh.ToMesh(name);
    }

    /// <summary>A band from (r0, x0) to (r1, x1) around the axle.</summary>
    public static void Band(MeshBuilder mesh, int segments, float r0, float x0, float r1, float x1, BandNormal normal, Color32 color)
    {
        var first = -1;
        var dr = r1 - r0;
        var dx = x1 - x0;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var radial = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var n = normal switch
            {
                BandNormal.Inward => -radial,
                BandNormal.Axial => Vector3.UnitX,
                _ => MathF.Abs(dx) < 1e-6f ? new Vector3(dr > 0 ? -1f : 1f, 0, 0) : Vector3.Normalize(radial * dx - new Vector3(dr, 0, 0)) * (dx >= 0 ? 1f : -1f),
            };
            var i0 = mesh.Add(radial * r0 + new Vector3(x0, 0, 0), n, color);
            var i1 = mesh.Add(radial * r1 + new Vector3(x1, 0, 0), n, color);
            if (first >= 0)
            {
                mesh.Quad(first, first + 1, i1, i0);
            }
            first = i0;
        }
    }

    /// <summary>A flat disc at <paramref name="x"/> facing +x.</summary>
    public static void Disc(MeshBuilder mesh, int segments, float radius, float x, Color32 color)
    {
        var centre = mesh.Add(new Vector3(x, 0, 0), Vector3.UnitX, color);
        var previous = -1;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var v = mesh.Add(new Vector3(x, radius * MathF.Sin(a), radius * MathF.Cos(a)), Vector3.UnitX, color);
            if (previous >= 0)
            {
                mesh.Triangle(centre, previous, v);
            }
            previous = v;
        }
    }
}
