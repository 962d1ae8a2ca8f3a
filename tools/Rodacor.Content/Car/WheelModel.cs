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
    public static Mesh Tyre() => WheelLathe.Tyre("tire", HalfWidth, RimRadius, 0.045f, 0.012f, Segments, 26, 40);

    /// <summary>A rim: barrel, a dished face with five spokes, and a hub with its cap.</summary>
    public static Mesh Rim()
    {
        var mesh = new MeshBuilder();
        var silver = new Color32(205, 207, 212, 255);
        var dark = new Color32(60, 62, 66, 255);
        // The barrel, seen through the spokes.
        WheelLathe.Band(mesh, Segments, RimRadius, -HalfWidth + 0.01f, RimRadius, HalfWidth - 0.02f, WheelLathe.BandNormal.Inward, dark);
        // The rim's lip on the outer face.
        WheelLathe.Band(mesh, Segments, RimRadius, HalfWidth - 0.02f, RimRadius - 0.022f, HalfWidth - 0.005f, WheelLathe.BandNormal.Slope, silver);
        WheelLathe.Band(mesh, Segments, RimRadius - 0.022f, HalfWidth - 0.005f, RimRadius - 0.03f, HalfWidth - 0.03f, WheelLathe.BandNormal.Slope, silver);
        // Hub and cap.
        WheelLathe.Band(mesh, Segments, 0.058f, HalfWidth - 0.06f, 0.058f, HalfWidth - 0.025f, WheelLathe.BandNormal.Slope, silver);
        WheelLathe.Disc(mesh, Segments, 0.058f, HalfWidth - 0.025f, silver);
        WheelLathe.Disc(mesh, Segments, RimRadius - 0.003f, -HalfWidth + 0.03f, dark);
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
}
