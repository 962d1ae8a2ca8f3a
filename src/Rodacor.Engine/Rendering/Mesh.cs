using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Triangle mesh data: vertices, normals, texture coordinates, 8-bit colours and triangles in
/// one or more sub-meshes (one per material of a renderer). Getters hand out fresh copies; the
/// <c>Get…(List)</c> forms read into the caller's lists without allocating. Every change bumps
/// <see cref="version"/>, which the renderer and the physics layer watch to upload or rebuild once.
/// </summary>
/// <remarks>Front faces wind clockwise seen from the front, in the left-handed world.</remarks>
public sealed partial class Mesh : Asset
{
    private MeshChannel<Vector3> m_vertices = Array.Empty<Vector3>();
    private MeshChannel<Vector3> m_normals = Array.Empty<Vector3>();
    private MeshChannel<Vector2> m_uv = Array.Empty<Vector2>();
    private MeshChannel<Color32> m_colors = Array.Empty<Color32>();
    private MeshChannel<int>[] m_subMeshes = [Array.Empty<int>()];
    private bool m_nonFiniteLogged;
    private Bounds m_bounds;

    /// <summary>Makes an empty mesh.</summary>
    public Mesh()
    {
        name = "Mesh";
    }

    /// <summary>Bumped on every change of the data.</summary>
    public int version { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => m_vertices.Length;

    /// <summary>Number of sub-meshes (at least 1).</summary>
    public int subMeshCount
    {
        get => m_subMeshes.Length;
        set
        {
            var count = Math.Max(1, value);
            var old = m_subMeshes;
            m_subMeshes = new MeshChannel<int>[count];
            for (var i = 0; i < count; i++)
            {
                m_subMeshes[i] = i < old.Length ? old[i] : Array.Empty<int>();
            }
            Changed();
        }
    }

    /// <summary>Vertex positions in the mesh's local space (a copy).</summary>
    public Vector3[] vertices
    {
        get => m_vertices.ToArray();
        set
        {
            if (RefusesNonFinite(value))
            {
                return;
            }
            m_vertices = (Vector3[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Vertex normals (a copy; empty when none).</summary>
    public Vector3[] normals
    {
        get => m_normals.ToArray();
        set
        {
            m_normals = (Vector3[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Texture coordinates (a copy; empty when none).</summary>
    public Vector2[] uv
    {
        get => m_uv.ToArray();
        set
        {
            m_uv = (Vector2[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Vertex colours, 8 bits a channel (a copy; empty when none).</summary>
    public Color32[] colors32
    {
        get => m_colors.ToArray();
        set
        {
            m_colors = (Color32[])(value ?? []).Clone();
            Changed();
        }
    }

    /// <summary>Vertex colours as floats (converted from and to the 8-bit colours).</summary>
    public Color[] colors
    {
        get => Array.ConvertAll(m_colors.ToArray(), c => (Color)c);
        set
        {
            m_colors = Array.ConvertAll(value ?? [], c => (Color32)c);
            Changed();
        }
    }

    /// <summary>All triangles of every sub-mesh, three vertex indices each (a copy). Setting makes one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (m_subMeshes.Length == 1)
            {
                return m_subMeshes[0].ToArray();
            }
            var all = new List<int>();
            foreach (var sub in m_subMeshes)
            {
                all.AddRange(sub.Span);
            }
            return all.ToArray();
        }
        set
        {
            var tris = value ?? [];
            Validate(tris);
            m_subMeshes = [(int[])tris.Clone()];
            Changed();
        }
    }

    /// <summary>The box around the vertices, in local space; kept by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds
    {
        get => m_bounds;
        set => m_bounds = value;
    }

    /// <summary>The triangles of one sub-mesh (a copy).</summary>
    public int[] GetTriangles(int subMesh) => m_subMeshes[subMesh].ToArray();

    /// <summary>Sets the triangles of one sub-mesh.</summary>
    public void SetTriangles(int[] tris, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(tris);
        SetTriangles(tris.AsSpan(), subMesh);
    }

    /// <summary>Reads the vertices into <paramref name="results"/> (cleared first).</summary>
    public void GetVertices(List<Vector3> results) => Fill(results, m_vertices.Span);

    /// <summary>Reads the normals into <paramref name="results"/> (cleared first).</summary>
    public void GetNormals(List<Vector3> results) => Fill(results, m_normals.Span);

    /// <summary>Reads the texture coordinates into <paramref name="results"/> (cleared first).</summary>
    public void GetUVs(List<Vector2> results) => Fill(results, m_uv.Span);

    /// <summary>Reads the colours into <paramref name="results"/> (cleared first).</summary>
    public void GetColors(List<Color32> results) => Fill(results, m_colors.Span);

    /// <summary>Reads the triangles of a sub-mesh into <paramref name="results"/> (cleared first).</summary>
    public void GetTriangles(List<int> results, int subMesh = 0) => Fill(results, m_subMeshes[subMesh].Span);

    /// <summary>Replaces the vertices with <paramref name="source"/>, reusing storage of the same size.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        if (RefusesNonFinite(source))
        {
            return;
        }
        if (m_vertices.Length != source.Length)
        {
            m_vertices.Write(source);
            Changed();
            return;
        }
        // Same size: only the blocks that differ need to reach the GPU again.
        NoteChangedPositions(source);
        m_vertices.Write(source);
        version++;
    }

    /// <summary>
    /// Whether <paramref name="source"/> holds a NaN or an infinity: such vertices never enter a mesh
    /// (they would spread to bounds, normals, colliders and every copy). The mesh keeps its vertices
    /// and the first refusal is logged.
    /// </summary>
    private bool RefusesNonFinite(ReadOnlySpan<Vector3> source)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                if (!m_nonFiniteLogged)
                {
                    m_nonFiniteLogged = true;
                    Log.Error($"{name}: vertex {i} is not a finite number ({v}); the mesh keeps its vertices.");
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the vertices with <paramref name="source"/>.</summary>
    public void SetVertices(List<Vector3> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source));
    }

    /// <summary>Replaces the normals with <paramref name="source"/>, reusing storage of the same size.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> source)
    {
        m_normals.Write(source);
        Changed();
    }

    /// <summary>Replaces the texture coordinates with <paramref name="source"/>, reusing storage of the same size.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> source)
    {
        m_uv.Write(source);
        Changed();
    }

    /// <summary>Replaces the vertex colours with <paramref name="source"/>, reusing storage of the same size.</summary>
    public void SetColors(ReadOnlySpan<Color32> source)
    {
        m_colors.Write(source);
        Changed();
    }

    /// <summary>
    /// Replaces the triangles of sub-mesh <paramref name="subMesh"/> with <paramref name="tris"/>,
    /// reusing storage of the same size: a mesh rewritten every frame at a steady size allocates nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index is out of range of the vertices.</exception>
    public void SetTriangles(ReadOnlySpan<int> tris, int subMesh)
    {
        Validate(tris);
        if (subMesh >= m_subMeshes.Length)
        {
            subMeshCount = subMesh + 1;
        }
        m_subMeshes[subMesh].Write(tris);
        Changed();
    }

    /// <summary>The vertices without a copy, for engine code that only reads.</summary>
    public ReadOnlySpan<Vector3> vertexSpan => m_vertices.Span;

    /// <summary>The normals without a copy, for engine code that only reads.</summary>
    public ReadOnlySpan<Vector3> normalSpan => m_normals.Span;

    /// <summary>The texture coordinates without a copy.</summary>
    public ReadOnlySpan<Vector2> uvSpan => m_uv.Span;

    /// <summary>The colours without a copy.</summary>
    public ReadOnlySpan<Color32> colorSpan => m_colors.Span;

    /// <summary>The triangles of a sub-mesh without a copy.</summary>
    public ReadOnlySpan<int> TriangleSpan(int subMesh = 0) => m_subMeshes[subMesh].Span;

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>();
        m_normals = Array.Empty<Vector3>();
        m_uv = Array.Empty<Vector2>();
        m_colors = Array.Empty<Color32>();
        m_subMeshes = [Array.Empty<int>()];
        m_bounds = default;
        Changed();
    }

    /// <summary>Recomputes <see cref="bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            m_bounds = default;
            return;
        }
        var min = m_vertices[0];
        var max = m_vertices[0];
        for (var i = 1; i < m_vertices.Length; i++)
        {
            min = Vector3.Min(min, m_vertices[i]);
            max = Vector3.Max(max, m_vertices[i]);
        }
        m_bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Recomputes smooth vertex normals from the triangles, each face weighted by its area; faces
    /// wind clockwise seen from the front, so the normal is (b − a) × (c − a).
    /// </summary>
    public void RecalculateNormals()
    {
        m_normals.SetLength(m_vertices.Length);
        var result = m_normals.Span;
        result.Clear();
        foreach (var channel in m_subMeshes)
        {
            var sub = channel.Span;
            for (var t = 0; t + 2 < sub.Length; t += 3)
            {
                var a = m_vertices[sub[t]];
                var b = m_vertices[sub[t + 1]];
                var c = m_vertices[sub[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                result[sub[t]] += n;
                result[sub[t + 1]] += n;
                result[sub[t + 2]] += n;
            }
        }
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Vectors.Normalize(result[i]);
        }
        Changed();
    }

    /// <summary>A new mesh with a copy of all data, named like this one.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh
        {
            name = name,
            m_vertices = m_vertices.ToArray(),
            m_normals = m_normals.ToArray(),
            m_uv = m_uv.ToArray(),
            m_colors = m_colors.ToArray(),
            m_subMeshes = Array.ConvertAll(m_subMeshes, s => (MeshChannel<int>)s.ToArray()),
            m_bounds = m_bounds,
            // The first original, not the chain of copies between: a copy keeps one mesh alive, not all.
            copiedFrom = copiedFrom ?? this,
        };
        return copy;
    }

    /// <summary>
    /// The mesh this one was first copied from (through any copies between), if any: work that
    /// depends only on the triangles (the shadow pass's simplified list) is taken from it instead
    /// of being done again, while the copy's triangles are still the same.
    /// </summary>
    internal Mesh? copiedFrom { get; private set; }

    /// <summary>Marks the data changed from outside (e.g. after writing through a span).</summary>
    public void MarkChanged() => Changed();

    private void Changed()
    {
        version++;
        m_allChanged = true;
    }

    /// <summary>What the render device keeps for this mesh (its uploaded buffers); released with the mesh.</summary>
    internal IDeviceResource? deviceResource { get; set; }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed()
    {
        deviceResource?.Release();
        deviceResource = null;
    }

    private void Validate(ReadOnlySpan<int> tris)
    {
        if (tris.Length % 3 != 0)
        {
            throw new ArgumentException($"{name}: triangle indices come in threes, got {tris.Length}.", "tris");
        }
        for (var i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)m_vertices.Length)
            {
                throw new ArgumentException($"{name}: triangle index {tris[i]} is out of range (vertices: {m_vertices.Length}).", "tris");
            }
        }
    }

    private static void Fill<T>(List<T> results, ReadOnlySpan<T> source)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(source);
    }
}
