/*
 * Builds a box face by face, laying a grid of vertices and then the triangles that index it. Faces
 * share no vertices, so each corner of the box appears three times, once per face.
 */
using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Deformation;

/// <summary>Meshes for the deformation benchmarks.</summary>
internal static class BenchMeshes
{
    /// <summary>
    /// A closed box centred on the origin, each face a grid of <paramref name="divisions"/>² quads
    /// (6·(d+1)² vertices, 12·d² triangles), faces wound clockwise from outside.
    /// </summary>
    public static Mesh Box(Vector3 size, int divisions)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // The axes below are unit vectors, so positions are built in a cube from -1 to 1 and
        // scaled by the half size.
        var half = size / 2f;
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        // In each row u × v = -n; the triangles step along v first and then u, which turns all six
        // faces the same way.
        foreach (var (n, u, v) in faces)
        {
            var start = vertices.Count;
            for (var i = 0; i <= divisions; i++)
            {
                for (var j = 0; j <= divisions; j++)
                {
                    // Needs divisions of at least 1; 2 gives -1, 0 and 1.
                    var a = -1f + 2f * i / divisions;
                    var b = -1f + 2f * j / divisions;
                    vertices.Add((n + a * u + b * v) * half);
                }
            }
            for (var i = 0; i < divisions; i++)
            {
                for (var j = 0; j < divisions; j++)
                {
                    // With 2 divisions, i = 1 and j = 0 on the first face give p = 3 and q = 6, so
                    // triangles 3, 4, 6 and 6, 4, 7.
                    var p = start + i * (divisions + 1) + j;
                    var q = p + divisions + 1;
                    triangles.AddRange([p, p + 1, q, q, p + 1, q + 1]);
                }
            }
        }
        var mesh = new Mesh { name = "box", vertices = vertices.ToArray() };
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
