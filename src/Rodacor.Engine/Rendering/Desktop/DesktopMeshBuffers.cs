using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The GPU buffers of one mesh: per sub-mesh one or more parts of at most 65,535 vertices (the
/// library indexes with 16 bits), uploaded again once per change of the mesh's version.
/// </summary>
/// <remarks>
/// A mesh of up to 65,535 vertices keeps one part per sub-mesh whose buffers are rewritten in place
/// while the data fits them; when it outgrows them they are made again half as large again, so a
/// mesh rebuilt every frame with a changing size (skid marks) settles without new buffers or
/// garbage. A larger mesh is split along its triangles; it is split again only when its triangles change.
/// </remarks>
internal sealed unsafe class DesktopMeshBuffers : IDeviceResource
{
    internal const int MaxPartVertices = 65535;

    private readonly List<Part> m_parts = new();
    private int[][] m_splitIndices = [];
    private int[] m_firstPart = [];
    private int[] m_partCount = [];
    private bool m_split;
    private int m_vertexCount = -1;
    private int m_uploadedVersion = -1;

    /// <summary>Told when the buffers are released, so the device stops tracking them.</summary>
    public Action<IDeviceResource>? released { get; init; }

    /// <summary>Uploads made since creation (tests and benchmarks read it).</summary>
    public int uploads { get; private set; }

    /// <summary>Times the GPU buffers were made anew (tests read it).</summary>
    public int rebuilds { get; private set; }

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
        if (!m_split && !mesh.allChanged && mesh.vertexCount == m_vertexCount && FitsInPlace(mesh))
        {
            // Only positions moved, in place: send just the blocks that differ.
            foreach (var part in m_parts)
            {
                partialBytes += part.RefillChangedPositions(mesh);
            }
            mesh.TakeChanges();
            return;
        }
        if (m_split ? SameSplit(mesh) : FitsInPlace(mesh))
        {
            foreach (var part in m_parts)
            {
                part.Refill(mesh, indices: !m_split);
            }
            m_vertexCount = mesh.vertexCount;
            mesh.TakeChanges();
            return;
        }
        Rebuild(mesh);
        mesh.TakeChanges();
    }

    /// <summary>Bytes of positions sent by partial uploads since creation (tests and benchmarks read it).</summary>
    public long partialBytes { get; private set; }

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
        m_splitIndices = [];
        m_firstPart = [];
        m_partCount = [];
        m_vertexCount = -1;
        m_uploadedVersion = -1;
    }

    /// <summary>An unsplit mesh whose every sub-mesh still fits its part (and still has one when it has triangles).</summary>
    private bool FitsInPlace(Mesh mesh)
    {
        if (m_vertexCount < 0 || mesh.vertexCount > MaxPartVertices || mesh.subMeshCount != m_firstPart.Length)
        {
            return false;
        }
        for (var s = 0; s < m_firstPart.Length; s++)
        {
            var indices = mesh.TriangleSpan(s).Length;
            if (m_partCount[s] == 0)
            {
                if (indices > 0)
                {
                    return false;
                }
                continue;
            }
            var part = m_parts[m_firstPart[s]];
            if (mesh.vertexCount > part.vertexCapacity || indices > part.indexCapacity)
            {
                return false;
            }
        }
        return true;
    }

    private bool SameSplit(Mesh mesh)
    {
        if (mesh.vertexCount != m_vertexCount || mesh.subMeshCount != m_splitIndices.Length)
        {
            return false;
        }
        for (var s = 0; s < m_splitIndices.Length; s++)
        {
            if (!mesh.TriangleSpan(s).SequenceEqual(m_splitIndices[s]))
            {
                return false;
            }
        }
        return true;
    }

    private void Rebuild(Mesh mesh)
    {
        // Grow by half again when an unsplit mesh outgrew its buffers; a first upload is exact.
        var grow = m_vertexCount >= 0 && !m_split;
        var previous = grow && m_parts.Count > 0 ? (m_parts[0].vertexCapacity, m_parts[0].indexCapacity) : (0, 0);
        FreeParts();
        rebuilds++;
        var subs = mesh.subMeshCount;
        m_vertexCount = mesh.vertexCount;
        m_split = mesh.vertexCount > MaxPartVertices;
        m_splitIndices = m_split ? new int[subs][] : [];
        m_firstPart = new int[subs];
        m_partCount = new int[subs];
        int[]? globalToLocal = null;
        var localToGlobal = new List<int>();
        var partIndices = new List<int>();
        for (var s = 0; s < subs; s++)
        {
            var tris = mesh.TriangleSpan(s);
            m_firstPart[s] = m_parts.Count;
            if (m_split)
            {
                m_splitIndices[s] = tris.ToArray();
            }
            if (tris.Length == 0 || mesh.vertexCount == 0)
            {
                continue;
            }
            if (!m_split)
            {
                var vertexCapacity = grow ? Math.Min(MaxPartVertices, Math.Max(mesh.vertexCount, previous.Item1 * 3 / 2)) : mesh.vertexCount;
                var indexCapacity = grow ? Math.Max(tris.Length, previous.Item2 * 3 / 2 / 3 * 3) : tris.Length;
                m_parts.Add(Part.Create(mesh, s, null, null, vertexCapacity, indexCapacity));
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
                        Flush(mesh, s, globalToLocal, localToGlobal, partIndices);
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
                Flush(mesh, s, globalToLocal, localToGlobal, partIndices);
            }
            m_partCount[s] = m_parts.Count - m_firstPart[s];
        }
    }

    private void Flush(Mesh mesh, int subMesh, int[] globalToLocal, List<int> localToGlobal, List<int> partIndices)
    {
        if (partIndices.Count == 0)
        {
            return;
        }
        m_parts.Add(Part.Create(mesh, subMesh, localToGlobal.ToArray(), partIndices.ToArray(), localToGlobal.Count, partIndices.Count));
        foreach (var g in localToGlobal)
        {
            globalToLocal[g] = -1;
        }
        localToGlobal.Clear();
        partIndices.Clear();
    }

    /// <summary>One drawable piece: a library mesh with its own vertex and 16-bit index buffers.</summary>
    internal sealed class Part
    {
        private Raylib_cs.Mesh m_mesh;
        private int[]? m_map;
        private int[]? m_localIndices;
        private int m_subMesh;

        // The shadow caster's own element buffer over the same vertices, made lazily for the error
        // bound it was asked with and again only after the indices were rewritten.
        private uint m_casterBuffer;
        private int m_casterCapacity;
        private ushort[]? m_casterIndices;
        private float m_casterError = float.NaN;
        private bool m_casterStale = true;
        private static ushort[] s_casterScratch = [];

        public uint vao => m_mesh.VaoId;

        /// <summary>Indices the shadow caster draws (the simplified list, or all of them); valid after <see cref="DrawCaster"/>.</summary>
        public int casterIndexCount => m_casterIndices?.Length ?? indexCount;

        /// <summary>The simplified caster list itself, or null while the part casts every triangle (tests compare it).</summary>
        internal ushort[]? casterList => m_casterIndices;

        /// <summary>Indices drawn now.</summary>
        public int indexCount { get; private set; }

        /// <summary>Vertices in use now.</summary>
        public int vertexCount { get; private set; }

        /// <summary>Vertices the buffers hold room for.</summary>
        public int vertexCapacity => m_mesh.VertexCount;

        /// <summary>Indices the buffers hold room for.</summary>
        public int indexCapacity => m_mesh.TriangleCount * 3;

        public static Part Create(Mesh mesh, int subMesh, int[]? map, int[]? indices, int vertexCapacity, int indexCapacity)
        {
            var part = new Part { m_map = map, m_localIndices = indices, m_subMesh = subMesh };
            var n = vertexCapacity;
            var count = indexCapacity / 3 * 3;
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

        /// <summary>Writes the mesh's current data into the buffers (which it fits).</summary>
        public void Refill(Mesh mesh, bool indices)
        {
            Fill(mesh, indices);
            var n = vertexCount;
            if (n > 0)
            {
                Raylib.UpdateMeshBuffer(m_mesh, 0, m_mesh.Vertices, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m_mesh, 1, m_mesh.TexCoords, n * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m_mesh, 2, m_mesh.Normals, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m_mesh, 3, m_mesh.Colors, n * 4, 0);
            }
            if (indices && indexCount > 0)
            {
                Rlgl.UpdateVertexBufferElements(m_mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m_mesh.Indices, indexCount * sizeof(ushort), 0);
            }
        }

        /// <summary>
        /// Draws the part into the bound depth target with its simplified caster indices (within
        /// <paramref name="error"/> mesh units of the surface; 0: every triangle), or with all of
        /// them where simplifying gains nothing. <paramref name="source"/> is the same part of the
        /// mesh this one was copied from, whose list is taken while the triangles are the same.
        /// </summary>
        public void DrawCaster(float error, Part? source)
        {
            // Full detail asked for leaves the simplified list as it is, for the next pass that wants it.
            var full = !(error > 0f);
            if (!full && (m_casterStale || !m_casterError.Equals(error)))
            {
                BuildCaster(error, source);
            }
            if (!Rlgl.EnableVertexArray(vao))
            {
                return;
            }
            if (full || m_casterIndices is null)
            {
                Rlgl.DrawVertexArrayElements(0, indexCount, null);
            }
            else
            {
                // The element buffer binding is the vertex array's own state: put the drawing one back.
                Rlgl.EnableVertexBufferElement(m_casterBuffer);
                Rlgl.DrawVertexArrayElements(0, m_casterIndices.Length, null);
                Rlgl.EnableVertexBufferElement(m_mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices]);
            }
            Rlgl.DisableVertexArray();
        }

        private ReadOnlySpan<ushort> indices => new(m_mesh.Indices, indexCount);

        private void BuildCaster(float error, Part? source)
        {
            m_casterStale = false;
            m_casterError = error;
            if (source is { m_casterStale: false } && source.m_casterError.Equals(error) && source.vertexCount == vertexCount && source.indices.SequenceEqual(indices))
            {
                // A copy (a part's private mesh, made when it first dents) casts as its original
                // did: no simplification in the middle of a crash.
                m_casterIndices = source.m_casterIndices;
            }
            else
            {
                var count = CasterSimplifier.Simplify(new ReadOnlySpan<Vector3>(m_mesh.Vertices, vertexCount), indices, error, ref s_casterScratch);
                m_casterIndices = count > 0 ? s_casterScratch.AsSpan(0, count).ToArray() : null;
            }
            if (m_casterIndices is null)
            {
                return;
            }
            var length = m_casterIndices.Length;
            // Made and filled with no vertex array bound, so no array's element binding changes.
            Rlgl.DisableVertexArray();
            fixed (ushort* data = m_casterIndices)
            {
                if (m_casterBuffer != 0 && length <= m_casterCapacity)
                {
                    Rlgl.UpdateVertexBufferElements(m_casterBuffer, data, length * sizeof(ushort), 0);
                    return;
                }
                UnloadCaster();
                m_casterBuffer = Rlgl.LoadVertexBufferElement(data, length * sizeof(ushort), false);
                m_casterCapacity = length;
            }
        }

        private void UnloadCaster()
        {
            if (m_casterBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(m_casterBuffer);
                m_casterBuffer = 0;
            }
            m_casterCapacity = 0;
        }

        /// <summary>Writes and sends the runs of changed position blocks (an unsplit part holds every vertex).</summary>
        public long RefillChangedPositions(Mesh mesh)
        {
            var n = mesh.vertexCount;
            var source = mesh.vertexSpan;
            var positions = new Span<Vector3>(m_mesh.Vertices, n);
            var blocks = (n + Mesh.ChangeBlockSize - 1) / Mesh.ChangeBlockSize;
            long sent = 0;
            for (var b = 0; b < blocks; b++)
            {
                if (!mesh.IsBlockChanged(b))
                {
                    continue;
                }
                var first = b;
                while (b + 1 < blocks && mesh.IsBlockChanged(b + 1))
                {
                    b++;
                }
                var start = first * Mesh.ChangeBlockSize;
                var count = Math.Min(n, (b + 1) * Mesh.ChangeBlockSize) - start;
                source.Slice(start, count).CopyTo(positions.Slice(start, count));
                var bytes = count * 3 * sizeof(float);
                Raylib.UpdateMeshBuffer(m_mesh, 0, m_mesh.Vertices + (start * 3), bytes, start * 3 * sizeof(float));
                sent += bytes;
            }
            return sent;
        }

        /// <summary>Copies the mesh's data into the native arrays (indices too when asked).</summary>
        private void Fill(Mesh mesh, bool indices)
        {
            var n = m_map?.Length ?? mesh.vertexCount;
            vertexCount = n;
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
            if (!indices)
            {
                return;
            }
            m_casterStale = true;
            if (m_localIndices is null)
            {
                var src = mesh.TriangleSpan(m_subMesh);
                indexCount = src.Length;
                var dst = new Span<ushort>(m_mesh.Indices, src.Length);
                for (var i = 0; i < dst.Length; i++)
                {
                    dst[i] = (ushort)src[i];
                }
            }
            else
            {
                indexCount = m_localIndices.Length;
                var dst = new Span<ushort>(m_mesh.Indices, indexCount);
                for (var i = 0; i < dst.Length; i++)
                {
                    dst[i] = (ushort)m_localIndices[i];
                }
            }
        }

        public void Unload()
        {
            UnloadCaster();
            if (m_mesh.VaoId != 0 || m_mesh.Vertices != null)
            {
                Raylib.UnloadMesh(m_mesh);
            }
            m_mesh = default;
        }
    }
}
