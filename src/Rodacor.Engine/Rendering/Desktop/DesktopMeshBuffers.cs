using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The GPU buffers of one mesh: per sub-mesh one or more parts of at most 65,535 vertices (the
/// library indexes with 16 bits), uploaded again once per change of the mesh's version. When only
/// vertex data changed, the buffers are rewritten in place.
/// </summary>
internal sealed unsafe class DesktopMeshBuffers : IDeviceResource
{
    internal const int MaxPartVertices = 65535;

    private readonly List<Part> m_parts = new();
    private int[][] m_indices = [];
    private int[] m_firstPart = [];
    private int[] m_partCount = [];
    private int m_vertexCount = -1;
    private int m_uploadedVersion = -1;

    /// <summary>Told when the buffers are released, so the device stops tracking them.</summary>
    public Action<IDeviceResource>? released { get; init; }

    /// <summary>Uploads made since creation (tests and benchmarks read it).</summary>
    public int uploads { get; private set; }

    /// <summary>The parts of a sub-mesh.</summary>
    public ReadOnlySpan<Part> PartsOf(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_firstPart.Length)
        {
            return [];
        }
        return CollectionsMarshal.AsSpan(m_parts).Slice(m_firstPart[subMesh], m_partCount[subMesh]);
    }

    /// <summary>Makes the GPU copy match <paramref name="mesh"/>, if it changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (m_uploadedVersion == mesh.version)
        {
            return;
        }
        m_uploadedVersion = mesh.version;
        uploads++;
        if (SameIndices(mesh))
        {
            foreach (var part in m_parts)
            {
                part.Fill(mesh, indices: false);
                part.UpdateVertexBuffers();
            }
            return;
        }
        Rebuild(mesh);
    }

    /// <inheritdoc/>
    public void Release()
    {
        released?.Invoke(this);
        FreeParts();
    }

    private void FreeParts()
    {
        foreach (var part in m_parts)
        {
            part.Unload();
        }
        m_parts.Clear();
        m_indices = [];
        m_firstPart = [];
        m_partCount = [];
        m_vertexCount = -1;
        m_uploadedVersion = -1;
    }

    private bool SameIndices(Mesh mesh)
    {
        if (mesh.vertexCount != m_vertexCount || mesh.subMeshCount != m_indices.Length)
        {
            return false;
        }
        for (var s = 0; s < m_indices.Length; s++)
        {
            if (!mesh.TriangleSpan(s).SequenceEqual(m_indices[s]))
            {
                return false;
            }
        }
        return true;
    }

    private void Rebuild(Mesh mesh)
    {
        FreeParts();
        var subs = mesh.subMeshCount;
        m_vertexCount = mesh.vertexCount;
        m_indices = new int[subs][];
        m_firstPart = new int[subs];
        m_partCount = new int[subs];
        int[]? globalToLocal = null;
        var localToGlobal = new List<int>();
        var partIndices = new List<int>();
        for (var s = 0; s < subs; s++)
        {
            var tris = mesh.TriangleSpan(s);
            m_indices[s] = tris.ToArray();
            m_firstPart[s] = m_parts.Count;
            if (tris.Length == 0 || mesh.vertexCount == 0)
            {
                continue;
            }
            if (mesh.vertexCount <= MaxPartVertices)
            {
                m_parts.Add(Part.Create(mesh, s, map: null, indices: null));
            }
            else
            {
                globalToLocal ??= new int[mesh.vertexCount];
                Array.Fill(globalToLocal, -1);
                for (var t = 0; t + 2 < tris.Length; t += 3)
                {
                    var fresh = 0;
                    for (var k = 0; k < 3; k++)
                    {
                        fresh += globalToLocal[tris[t + k]] < 0 ? 1 : 0;
                    }
                    if (localToGlobal.Count + fresh > MaxPartVertices)
                    {
                        m_parts.Add(Part.Create(mesh, s, localToGlobal.ToArray(), partIndices.ToArray()));
                        foreach (var g in localToGlobal)
                        {
                            globalToLocal[g] = -1;
                        }
                        localToGlobal.Clear();
                        partIndices.Clear();
                    }
                    for (var k = 0; k < 3; k++)
                    {
                        var g = tris[t + k];
                        if (globalToLocal[g] < 0)
                        {
                            globalToLocal[g] = localToGlobal.Count;
                            localToGlobal.Add(g);
                        }
                        partIndices.Add(globalToLocal[g]);
                    }
                }
                if (partIndices.Count > 0)
                {
                    m_parts.Add(Part.Create(mesh, s, localToGlobal.ToArray(), partIndices.ToArray()));
                    foreach (var g in localToGlobal)
                    {
                        globalToLocal[g] = -1;
                    }
                    localToGlobal.Clear();
                    partIndices.Clear();
                }
            }
            m_partCount[s] = m_parts.Count - m_firstPart[s];
        }
    }

    /// <summary>One drawable piece: a library mesh with its own vertex and 16-bit index buffers.</summary>
    internal sealed class Part
    {
        private Raylib_cs.Mesh m_mesh;
        private int[]? m_map;
        private int[]? m_localIndices;
        private int m_subMesh;

        public uint vao => m_mesh.VaoId;

        public int indexCount => m_mesh.TriangleCount * 3;

        public int vertexCount => m_mesh.VertexCount;

        public static Part Create(Mesh mesh, int subMesh, int[]? map, int[]? indices)
        {
            var n = map?.Length ?? mesh.vertexCount;
            var count = indices?.Length ?? mesh.TriangleSpan(subMesh).Length;
            var part = new Part { m_map = map, m_localIndices = indices, m_subMesh = subMesh };
            part.m_mesh = new Raylib_cs.Mesh
            {
                VertexCount = n,
                TriangleCount = count / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort))),
            };
            part.Fill(mesh, indices: true);
            Raylib.UploadMesh(ref part.m_mesh, true);
            return part;
        }

        /// <summary>Copies the mesh's data into the native arrays (indices too when asked).</summary>
        public void Fill(Mesh mesh, bool indices)
        {
            var n = m_mesh.VertexCount;
            var positions = new Span<Vector3>(m_mesh.Vertices, n);
            var normals = new Span<Vector3>(m_mesh.Normals, n);
            var uvs = new Span<Vector2>(m_mesh.TexCoords, n);
            var colors = new Span<Color32>(m_mesh.Colors, n);
            var srcPositions = mesh.vertexSpan;
            var srcNormals = mesh.normalSpan;
            var srcUv = mesh.uvSpan;
            var srcColors = mesh.colorSpan;
            var hasNormals = srcNormals.Length == srcPositions.Length;
            var hasUv = srcUv.Length == srcPositions.Length;
            var hasColors = srcColors.Length == srcPositions.Length;
            var white = new Color32(255, 255, 255, 255);
            if (m_map is null)
            {
                srcPositions.CopyTo(positions);
                if (hasNormals) { srcNormals.CopyTo(normals); } else { normals.Fill(Vector3.UnitY); }
                if (hasUv) { srcUv.CopyTo(uvs); } else { uvs.Clear(); }
                if (hasColors) { srcColors.CopyTo(colors); } else { colors.Fill(white); }
            }
            else
            {
                for (var i = 0; i < n; i++)
                {
                    var g = m_map[i];
                    positions[i] = srcPositions[g];
                    normals[i] = hasNormals ? srcNormals[g] : Vector3.UnitY;
                    uvs[i] = hasUv ? srcUv[g] : Vector2.Zero;
                    colors[i] = hasColors ? srcColors[g] : white;
                }
            }
            if (indices)
            {
                var dst = new Span<ushort>(m_mesh.Indices, m_mesh.TriangleCount * 3);
                if (m_localIndices is null)
                {
                    var src = mesh.TriangleSpan(m_subMesh);
                    for (var i = 0; i < dst.Length; i++)
                    {
                        dst[i] = (ushort)src[i];
                    }
                }
                else
                {
                    for (var i = 0; i < dst.Length; i++)
                    {
                        dst[i] = (ushort)m_localIndices[i];
                    }
                }
            }
        }

        public void UpdateVertexBuffers()
        {
            var n = m_mesh.VertexCount;
            Raylib.UpdateMeshBuffer(m_mesh, 0, m_mesh.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m_mesh, 1, m_mesh.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m_mesh, 2, m_mesh.Normals, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m_mesh, 3, m_mesh.Colors, n * 4, 0);
        }

        public void Unload()
        {
            if (m_mesh.VaoId != 0 || m_mesh.Vertices != null)
            {
                Raylib.UnloadMesh(m_mesh);
            }
            m_mesh = default;
        }
    }
}
