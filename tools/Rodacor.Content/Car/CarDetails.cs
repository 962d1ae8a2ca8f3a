using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Content.Car;

/// <summary>
/// The small pieces that make the body read as a car: door handles, wing mirrors and number plates,
/// laid on the skin. Each adds to a part's mesh, relative to the part's origin.
/// </summary>
internal static class CarDetails
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_plateInk = new(30, 32, 38, 255);
    private static readonly Color32 s_plateRim = new(70, 72, 78, 255);

    private const float PlateHalfWidth = 0.24f;
    private const float PlateHalfHeight = 0.052f;

    // A 3 × 5 block font for the plate: rows from the top, '#' lit.
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['R'] = ["##.", "#.#", "##.", "#.#", "#.#"],
        ['D'] = ["##.", "#.#", "#.#", "#.#", "##."],
        ['C'] = [".##", "#..", "#..", "#..", ".##"],
        ['3'] = ["###", "..#", ".##", "..#", "###"],
        ['8'] = ["###", "#.#", "###", "#.#", "###"],
        ['6'] = [".##", "#..", "###", "#.#", "###"],
    };

    /// <summary>The skin's point on the right (<paramref name="side"/> 1) or left (−1) flank at height y and station z, with its outward normal.</summary>
    public static (Vector3 point, Vector3 normal) OnFlank(float side, float y, float z)
    {
        const float h = 0.01f;
        var x = BodySurface.SideX(z, y);
        var dy = (BodySurface.SideX(z, y + h) - BodySurface.SideX(z, y - h)) / (2f * h);
        var dz = (BodySurface.SideX(z + h, y) - BodySurface.SideX(z - h, y)) / (2f * h);
        var normal = Vector3.Normalize(new Vector3(side, -dy, -dz));
        return (new Vector3(side * x, y, z), normal);
    }

    /// <summary>A door handle: a short bar standing proud of the skin, long along the car.</summary>
    public static void Handle(MeshBuilder mesh, float side, float y, float z, Vector3 origin)
    {
        var (p, n) = OnFlank(side, y, z);
        mesh.Box(p + (n * 0.007f) - origin, new Vector3(0.009f, 0.011f, 0.065f), FromTo(new Vector3(side, 0f, 0f), n), s_white);
    }

    /// <summary>A wing mirror on a short arm from the door's front corner: the painted housing, a rounded shell toed in a little.</summary>
    public static void MirrorHousing(MeshBuilder mesh, float side, float y, float z, Vector3 origin)
    {
        var (centre, turn) = MirrorFrame(side, y, z);
        mesh.Rounded(centre - origin, new Vector3(0.088f, 0.056f, 0.052f), turn, s_white, squareness: 2.8f, around: 16, rings: 10);
    }

    /// <summary>The mirror's arm, in trim: a flattened stalk rising from the door to the housing.</summary>
    public static void MirrorArm(MeshBuilder mesh, float side, float y, float z, Vector3 origin)
    {
        var (p, _) = OnFlank(side, y, z);
        var rise = Rotations.Euler(new Vector3(0f, 0f, side * 28f));
        mesh.Rounded(p + new Vector3(side * 0.035f, 0.022f, -0.012f) - origin, new Vector3(0.048f, 0.013f, 0.028f), rise, s_white, squareness: 3f, around: 12, rings: 6);
    }

    /// <summary>The mirror's glass, facing back, in chrome: a rounded pane set into the housing's rear face.</summary>
    public static void MirrorGlass(MeshBuilder mesh, float side, float y, float z, Vector3 origin)
    {
        var (centre, turn) = MirrorFrame(side, y, z);
        mesh.Rounded(centre + Vector3.Transform(new Vector3(0f, 0f, -0.046f), turn) - origin, new Vector3(0.074f, 0.044f, 0.004f), turn, new Color32(200, 210, 220, 255), squareness: 5f, around: 20, rings: 4);
    }

    private static (Vector3 centre, Quaternion turn) MirrorFrame(float side, float y, float z)
    {
        var (p, _) = OnFlank(side, y, z);
        return (p + new Vector3(side * 0.105f, 0.06f, -0.02f), Rotations.Euler(new Vector3(0f, side * -8f, 0f)));
    }

    /// <summary>
    /// A number plate centred at height <paramref name="y"/> on the nose or tail face, bent to follow
    /// it, with a dark rim and block characters reading left to right as seen from in front of it;
    /// <paramref name="faceZ"/> gives the face's z under a column of the plate at x, between two heights.
    /// </summary>
    public static void Plate(MeshBuilder mesh, float y, bool front, string text, Vector3 origin, Func<float, float, float, float> faceZ)
    {
        var facing = front ? 1f : -1f;
        var normal = new Vector3(0f, 0f, facing);
        // Seen from in front of the face, its right is −x at the nose and +x at the tail.
        var right = front ? -1f : 1f;
        Vector3 At(float u, float v, float lift)
        {
            var x = u * right;
            var yy = y + v;
            return new Vector3(x, yy, faceZ(x, y - PlateHalfHeight - 0.01f, y + PlateHalfHeight + 0.01f) + (facing * lift)) - origin;
        }
        const int columns = 8;
        void Strip(float u0, float u1, float v0, float v1, float lift, Color32 color)
        {
            int previousTop = -1, previousBottom = -1;
            for (var c = 0; c <= columns; c++)
            {
                var u = u0 + ((u1 - u0) * c / columns);
                var top = mesh.Add(At(u, v1, lift), normal, color);
                var bottom = mesh.Add(At(u, v0, lift), normal, color);
                if (previousTop >= 0)
                {
                    mesh.Quad(previousBottom, previousTop, top, bottom);
                }
                previousTop = top;
                previousBottom = bottom;
            }
        }
        Strip(-PlateHalfWidth - 0.008f, PlateHalfWidth + 0.008f, -PlateHalfHeight - 0.008f, PlateHalfHeight + 0.008f, 0.004f, s_plateRim);
        Strip(-PlateHalfWidth, PlateHalfWidth, -PlateHalfHeight, PlateHalfHeight, 0.007f, s_white);

        // Characters: 3 × 5 cells of 12 × 14 mm, a cell's gap between them.
        const float cell = 0.012f;
        const float cellHeight = 0.014f;
        var width = (text.Length * 4 - 1) * cell;
        var left = -width / 2f;
        for (var k = 0; k < text.Length; k++)
        {
            if (!s_glyphs.TryGetValue(text[k], out var rows))
            {
                continue;
            }
            for (var r = 0; r < 5; r++)
            {
                for (var c = 0; c < 3; c++)
                {
                    if (rows[r][c] != '#')
                    {
                        continue;
                    }
                    var u0 = left + ((k * 4 + c) * cell);
                    var v1 = (2.5f - r) * cellHeight;
                    Pixel(u0, u0 + cell, v1 - cellHeight, v1);
                }
            }
        }

        void Pixel(float u0, float u1, float v0, float v1)
        {
            const float lift = 0.010f;
            mesh.Quad(mesh.Add(At(u0, v0, lift), normal, s_plateInk), mesh.Add(At(u0, v1, lift), normal, s_plateInk),
                mesh.Add(At(u1, v1, lift), normal, s_plateInk), mesh.Add(At(u1, v0, lift), normal, s_plateInk));
        }
    }

    /// <summary>The turn that takes direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
