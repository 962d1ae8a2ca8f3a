using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// A coarser triangle list for the sun's depth map, by vertex clustering: the mesh's vertices are
/// binned in a grid of cubic cells (and by which way they face), every triangle's corners are replaced by their cell's
/// representative (the vertex nearest the mean of the cell's vertices, one of the mesh's own), and
/// triangles that collapse are dropped. The result indexes the same vertex buffer, so a vertex
/// moved in place (a dent) still moves the shadow.
/// </summary>
/// <remarks>
/// A surface drawn this way lies at most about a cell off the true one. At a cell no larger than a
/// shadow texel the map cannot tell the difference, while a finely tessellated part casts a
/// fraction of its triangles. Not thread-safe: the scratch space is shared and reused.
/// </remarks>
internal static class CasterClustering
{
    /// <summary>Below this many triangles a mesh is cast as it is: there is nothing worth saving.</summary>
    internal const int MinTriangles = 64;

    /// <summary>A simplified list is kept only when it has at most this share of the triangles.</summary>
    internal const float MaxKeptShare = 0.8f;

    private static readonly Dictionary<(int, int, int), int> s_cells = new();
    private static int[] s_cellOf = [];
    private static Vector3[] s_sum = [];
    private static int[] s_count = [];
    private static int[] s_representative = [];
    private static float[] s_bestDistance = [];

    /// <summary>
    /// Writes the simplified triangles of <paramref name="indices"/> over <paramref name="positions"/>
    /// (with <paramref name="normals"/> per vertex, or none: all taken as facing one way)
    /// into <paramref name="output"/> (grown when too small) and returns how many indices it holds,
    /// or -1 when the mesh should be cast as it is (too small, cell not positive, too little gained, or
    /// nothing left).
    /// </summary>
    public static int Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices, float cell, ref ushort[] output)
    {
        var triangles = indices.Length / 3;
        if (!(cell > 0f) || triangles < MinTriangles || positions.Length == 0)
        {
            return -1;
        }
        var n = positions.Length;
        EnsureScratch(n);
        s_cells.Clear();
        var inverse = 1f / cell;
        var cellOf = s_cellOf.AsSpan(0, n);
        cellOf.Fill(-1);
        for (var i = 0; i < triangles * 3; i++)
        {
            int v = indices[i];
            if (v >= n)
            {
                return -1;
            }
            if (cellOf[v] >= 0)
            {
                continue;
            }
            var p = positions[v];
            // Vertices facing different ways are not merged: the two sides of a thin panel or of a
            // tube narrower than a cell stay apart, so its outline seen from the sun is kept.
            var facing = v < normals.Length ? Facing(normals[v]) : 0;
            var key = ((int)MathF.Floor(p.X * inverse), (int)MathF.Floor(p.Y * inverse), (int)MathF.Floor(p.Z * inverse) * 8 + facing);
            if (!s_cells.TryGetValue(key, out var c))
            {
                c = s_cells.Count;
                s_cells.Add(key, c);
                s_sum[c] = Vector3.Zero;
                s_count[c] = 0;
                s_representative[c] = v;
                s_bestDistance[c] = float.MaxValue;
            }
            cellOf[v] = c;
            s_sum[c] += p;
            s_count[c]++;
        }
        for (var v = 0; v < n; v++)
        {
            var c = cellOf[v];
            if (c < 0)
            {
                continue;
            }
            var d = Vector3.DistanceSquared(positions[v], s_sum[c] / s_count[c]);
            if (d < s_bestDistance[c])
            {
                s_bestDistance[c] = d;
                s_representative[c] = v;
            }
        }
        if (output.Length < triangles * 3)
        {
            output = new ushort[triangles * 3];
        }
        var written = 0;
        for (var t = 0; t < triangles * 3; t += 3)
        {
            var a = cellOf[indices[t]];
            var b = cellOf[indices[t + 1]];
            var c = cellOf[indices[t + 2]];
            if (a == b || b == c || a == c)
            {
                continue;
            }
            output[written] = (ushort)s_representative[a];
            output[written + 1] = (ushort)s_representative[b];
            output[written + 2] = (ushort)s_representative[c];
            written += 3;
        }
        // Nothing left (the whole mesh inside a cell or two) is cast as it is, to be safe.
        return written == 0 || written > triangles * 3 * MaxKeptShare ? -1 : written;
    }

    /// <summary>Which of six directions (the axes, both ways) a normal is nearest.</summary>
    private static int Facing(Vector3 n)
    {
        var (x, y, z) = (MathF.Abs(n.X), MathF.Abs(n.Y), MathF.Abs(n.Z));
        if (x >= y && x >= z)
        {
            return n.X >= 0f ? 0 : 1;
        }
        if (y >= z)
        {
            return n.Y >= 0f ? 2 : 3;
        }
        return n.Z >= 0f ? 4 : 5;
    }

    private static void EnsureScratch(int vertices)
    {
        if (s_cellOf.Length < vertices)
        {
            s_cellOf = new int[vertices];
            s_sum = new Vector3[vertices];
            s_count = new int[vertices];
            s_representative = new int[vertices];
            s_bestDistance = new float[vertices];
        }
    }
}
