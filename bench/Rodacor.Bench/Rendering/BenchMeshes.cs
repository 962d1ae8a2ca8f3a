using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Rendering;

/// <summary>Meshes of a known size for the rendering benchmarks: wavy strips of separate quads.</summary>
internal static class BenchMeshes
{
    /// <summary>A mesh of <paramref name="quads"/> quads (two triangles, four vertices each) about <paramref name="size"/> across.</summary>
    public static Mesh Quads(int quads, float size)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(quads));
        var step = size / side;
        var verts = new Vector3[quads * 4];
        var tris = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            float x = (q % side) * step - size * 0.5f, z = (q / side) * step - size * 0.5f;
            float Y(float px, float pz) => 0.2f * size * MathF.Sin(px * 3f / size) * MathF.Cos(pz * 3f / size);
            verts[q * 4] = new Vector3(x, Y(x, z), z);
            verts[q * 4 + 1] = new Vector3(x, Y(x, z + step), z + step);
            verts[q * 4 + 2] = new Vector3(x + step, Y(x + step, z + step), z + step);
            verts[q * 4 + 3] = new Vector3(x + step, Y(x + step, z), z);
            tris[q * 6] = q * 4; tris[q * 6 + 1] = q * 4 + 1; tris[q * 6 + 2] = q * 4 + 2;
            tris[q * 6 + 3] = q * 4; tris[q * 6 + 4] = q * 4 + 2; tris[q * 6 + 5] = q * 4 + 3;
        }
        var mesh = new Mesh { name = $"{quads * 2} triangles", vertices = verts };
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
