/*
 * Turns a model into the bytes of one glTF file: JSON that describes it and a single binary buffer
 * that the JSON points into. Write makes one State per call and hands it to the steps that write
 * meshes and materials; they append vertex, index and PNG bytes to it and put only the returned
 * indices into the JSON. The buffer, view and accessor tables come last, because they are complete
 * only when those steps have run. At the end Glb wraps JSON and buffer in a container, or the JSON
 * alone is returned with the buffer inside it as base64.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>
/// Writes a <see cref="GltfModel"/> as a glTF 2.0 file (<c>.glb</c>, or <c>.gltf</c> with its
/// buffer inside as a data URI, so that one file is one step to replace). It undoes exactly what
/// <see cref="GltfImporter"/> does on the way in: x is mirrored back, each triangle turned round
/// again and v written as 1 − v, so that a mesh written and read back has the very same
/// vertices, normals, texture coordinates, colours and triangles.
/// </summary>
internal static class GltfWriter
{
    /// <summary>
    /// Values fixed by glTF: the first two are buffer view targets (vertex data, index data), the
    /// other four are accessor component types.
    /// </summary>
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;
    private const int Float = 5126;
    private const int UnsignedByte = 5121;
    private const int UnsignedShort = 5123;
    private const int UnsignedInt = 5125;

    /// <summary>The bytes of the file; <paramref name="binary"/> picks GLB over glTF text.</summary>
    public static byte[] Write(GltfModel model, bool binary)
    {
        var state = new State();
        var json = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = !binary }))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Rodacor");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            // Filled by Flatten while the scene's list of roots is written, then passed to
            // WriteNodes, so the root indices here and the child indices there refer to the same
            // order.
            var nodes = new List<GltfNode>();
            foreach (var root in model.roots)
            {
                w.WriteNumberValue(Flatten(root, nodes));
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            WriteNodes(w, nodes);
            WriteMeshes(w, model, state);
            WriteMaterials(w, model, state);
            WriteData(w, state, binary);
            w.WriteEndObject();
        }
        // Read only after the using block: disposing the JSON writer flushes its last bytes into
        // the buffer, and the text would be cut short before that.
        return binary ? Glb(json.WrittenSpan, state.bin.WrittenSpan) : json.WrittenSpan.ToArray();
    }

    /// <summary>Lists <paramref name="node"/> and its subtree depth first; returns its index.</summary>
    private static int Flatten(GltfNode node, List<GltfNode> nodes)
    {
        // The index is taken before the children are added, so a parent precedes its subtree. With
        // A holding B and C, and B holding D, the order is A 0, B 1, D 2, C 3.
        var index = nodes.Count;
        nodes.Add(node);
        foreach (var child in node.children)
        {
            Flatten(child, nodes);
        }
        return index;
    }

    private static void WriteNodes(Utf8JsonWriter w, List<GltfNode> nodes)
    {
        // The map is complete before any node is written, since a parent names children that stand
        // later in the list. Keys are compared by identity, so two nodes with equal names and
        // poses keep separate indices.
        var indexOf = new Dictionary<GltfNode, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < nodes.Count; i++)
        {
            indexOf[nodes[i]] = i;
        }
        w.WriteStartArray("nodes");
        foreach (var node in nodes)
        {
            w.WriteStartObject();
            w.WriteString("name", node.name);
            if (node.mesh >= 0)
            {
                // The index passes through unchanged because WriteMeshes writes the meshes in the
                // order of the model's list.
                w.WriteNumber("mesh", node.mesh);
            }
            // Position, rotation and scale are left out when they equal glTF's defaults, which are
            // also the starting values of a GltfNode.
            if (node.position != Vector3.Zero)
            {
                Numbers(w, "translation", -node.position.X, node.position.Y, node.position.Z);
            }
            if (node.rotation != Quaternion.Identity)
            {
                var r = node.rotation;
                // Mirroring x keeps the turn about x and reverses those about y and z. A quarter
                // turn about y, (0, 0.7071, 0, 0.7071), is written as (0, -0.7071, 0, 0.7071).
                Numbers(w, "rotation", r.X, -r.Y, -r.Z, r.W);
            }
            if (node.scale != Vector3.One)
            {
                // Scale needs no change of sign: mirroring x before and after a scale along the
                // axes cancels out.
                Numbers(w, "scale", node.scale.X, node.scale.Y, node.scale.Z);
            }
            if (node.children.Count > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in node.children)
                {
                    w.WriteNumberValue(indexOf[child]);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteMeshes(Utf8JsonWriter w, GltfModel model, State state)
    {
        w.WriteStartArray("meshes");
        for (var m = 0; m < model.meshes.Count; m++)
        {
            var mesh = model.meshes[m];
            // Written once per mesh: all its primitives name the same vertex accessors, and only
            // the indices differ from one sub-mesh to the next.
            var attributes = WriteVertices(mesh, state);
            var materials = model.meshMaterials[m];
            w.WriteStartObject();
            w.WriteString("name", mesh.name);
            w.WriteStartArray("primitives");
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var indices = WriteIndices(mesh.TriangleSpan(s), mesh.vertexCount, state);
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                foreach (var (semantic, accessor) in attributes)
                {
                    w.WriteNumber(semantic, accessor);
                }
                w.WriteEndObject();
                w.WriteNumber("indices", indices);
                // As the renderer does, the last material serves the sub-meshes past the end of the list.
                var material = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
                // With 2 materials and 4 sub-meshes, sub-meshes 1 to 3 all use entry 1. A null
                // entry, or an empty list, leaves the key out.
                if (material is not null)
                {
                    // WriteMaterials keeps the order of this list, so the position found here is
                    // the index in the file. The material has to be in model.materials, as IndexOf
                    // gives −1 for one that is not.
                    w.WriteNumber("material", model.materials.IndexOf(material));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static List<(string semantic, int accessor)> WriteVertices(Mesh mesh, State state)
    {
        var count = mesh.vertexCount;
        var attributes = new List<(string, int)>();
        var positions = new Vector3[count];
        var vertices = mesh.vertexSpan;
        // Starting from the infinities lets the first vertex set both bounds. They are taken from
        // the mirrored positions, as they must describe the stored data: x from −1 to 3 in the
        // mesh becomes −3 to 1 in the file.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            positions[i] = new Vector3(-vertices[i].X, vertices[i].Y, vertices[i].Z);
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        // glTF demands min and max for positions; the other accessors go without them.
        attributes.Add(("POSITION", state.Accessor(MemoryMarshal.AsBytes(positions.AsSpan()), ArrayBuffer, Float, "VEC3", count, false, [min.X, min.Y, min.Z], [max.X, max.Y, max.Z])));
        // An empty span means the mesh has no normals and the attribute is left out. Otherwise it
        // needs an entry for each vertex, since the loop runs to the vertex count.
        if (mesh.normalSpan.Length > 0)
        {
            var normals = new Vector3[count];
            var source = mesh.normalSpan;
            for (var i = 0; i < count; i++)
            {
                normals[i] = new Vector3(-source[i].X, source[i].Y, source[i].Z);
            }
            attributes.Add(("NORMAL", state.Accessor(MemoryMarshal.AsBytes(normals.AsSpan()), ArrayBuffer, Float, "VEC3", count, false)));
        }
        if (mesh.uvSpan.Length > 0)
        {
            var uv = new Vector2[count];
            var source = mesh.uvSpan;
            var lossy = false;
            for (var i = 0; i < count; i++)
            {
                uv[i] = new Vector2(source[i].X, 1f - source[i].Y);
                // Tests whether flipping v twice gives back the same bits. 0.25 becomes 0.75 and
                // then 0.25 again, but 1e-9 becomes 1 and then 0. Comparing bits instead of values
                // also catches −0, which comes back as +0. u is copied as it is and needs no test.
                lossy |= BitConverter.SingleToInt32Bits(1f - uv[i].Y) != BitConverter.SingleToInt32Bits(source[i].Y);
            }
            attributes.Add(("TEXCOORD_0", state.Accessor(MemoryMarshal.AsBytes(uv.AsSpan()), ArrayBuffer, Float, "VEC2", count, false)));
            if (lossy)
            {
                // A single vertex that fails the test is enough to store the whole unflipped list
                // as well, beside the standard attribute that other programs read.
                attributes.Add((GltfImporter.ExactUvAttribute, state.Accessor(MemoryMarshal.AsBytes(source), ArrayBuffer, Float, "VEC2", count, false)));
            }
        }
        if (mesh.colorSpan.Length > 0)
        {
            // 8-bit colours stay 8-bit: normalised bytes read back as b / 255, which turns into b again.
            attributes.Add(("COLOR_0", state.Accessor(MemoryMarshal.AsBytes(mesh.colorSpan), ArrayBuffer, UnsignedByte, "VEC4", count, true)));
        }
        return attributes;
    }

    /// <summary>
    /// Stores one sub-mesh's triangles in the narrowest type used here. Up to 65535 vertices the
    /// highest index is 65534, which fits 16 bits and stays clear of 65535, a value glTF forbids as
    /// an index because it can mean primitive restart. From 65536 vertices on, 32 bits are used.
    /// </summary>
    private static int WriteIndices(ReadOnlySpan<int> triangles, int vertexCount, State state)
    {
        // The reader turns each triangle (a, b, c) of the file into (a, c, b): writing (a, c, b) undoes it.
        if (vertexCount <= ushort.MaxValue)
        {
            var indices = new ushort[triangles.Length];
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                indices[i] = (ushort)triangles[i];
                indices[i + 1] = (ushort)triangles[i + 2];
                indices[i + 2] = (ushort)triangles[i + 1];
            }
            return state.Accessor(MemoryMarshal.AsBytes(indices.AsSpan()), ElementArrayBuffer, UnsignedShort, "SCALAR", indices.Length, false);
        }
        // glTF has no signed 32-bit index type, so the ints are stored as unsigned.
        var wide = new uint[triangles.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            wide[i] = (uint)triangles[i];
            wide[i + 1] = (uint)triangles[i + 2];
            wide[i + 2] = (uint)triangles[i + 1];
        }
        return state.Accessor(MemoryMarshal.AsBytes(wide.AsSpan()), ElementArrayBuffer, UnsignedInt, "SCALAR", wide.Length, false);
    }

    private static void WriteMaterials(Utf8JsonWriter w, GltfModel model, State state)
    {
        if (model.materials.Count == 0)
        {
            // The key is omitted altogether, as glTF does not allow an empty array here; without
            // materials there are no textures to write either.
            return;
        }
        // Holds the buffer view of each image. An entry's position serves as both texture and
        // image index, because texture i is written below with source i.
        var images = new List<int>();
        var textureOf = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        w.WriteStartArray("materials");
        foreach (var material in model.materials)
        {
            var c = material.color;
            w.WriteStartObject();
            w.WriteString("name", material.name);
            w.WriteStartObject("pbrMetallicRoughness");
            Numbers(w, "baseColorFactor", c.r, c.g, c.b, c.a);
            if (material.mainTexture is Texture2D texture && !texture.isDestroyed)
            {
                // A texture shared by several materials is encoded and stored only the first time;
                // later materials reuse its index. A destroyed texture, or one that is not a
                // Texture2D, is passed over by the condition above.
                if (!textureOf.TryGetValue(texture, out var index))
                {
                    index = images.Count;
                    // The target is null because glTF's targets describe vertex and index data,
                    // not images.
                    images.Add(state.View(texture.EncodeToPNG(), null));
                    textureOf[texture] = index;
                }
                w.WriteStartObject("baseColorTexture");
                w.WriteNumber("index", index);
                w.WriteEndObject();
            }
            // Our surfaces are not metal; glTF's default would make them so in other programs.
            w.WriteNumber("metallicFactor", 0);
            w.WriteEndObject();
            // glTF's default mode is OPAQUE, so only a transparent shader needs the key.
            if (material.shader.transparent)
            {
                w.WriteString("alphaMode", "BLEND");
            }
            WriteShaderExtras(w, material);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (images.Count == 0)
        {
            return;
        }
        w.WriteStartArray("textures");
        for (var i = 0; i < images.Count; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("source", i);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("images");
        foreach (var view in images)
        {
            w.WriteStartObject();
            w.WriteNumber("bufferView", view);
            w.WriteString("mimeType", "image/png");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The shader and the named colours and floats beyond the base colour, as the material's extras,
    /// so that a car's paint and glass keep their look through the file; a plain standard material
    /// writes none.
    /// </summary>
    private static void WriteShaderExtras(Utf8JsonWriter w, Material material)
    {
        var colors = new List<KeyValuePair<string, Mathematics.Color>>();
        foreach (var pair in material.colorProperties)
        {
            // The base colour already stands in baseColorFactor, so repeating it here would store
            // it twice.
            if (pair.Key != Material.ColorProperty)
            {
                colors.Add(pair);
            }
        }
        // Sorting by ordinal makes the output independent of the order in which the properties are
        // enumerated and of the machine's culture.
        colors.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var floats = new List<KeyValuePair<string, float>>(material.floatProperties);
        floats.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var shaderPath = material.shader.assetPath ?? material.shader.name;
        // All three conditions must hold: a standard material with one extra float still writes
        // its extras, shader path included. GltfMaterialExtras.Apply reads these same keys back.
        if (shaderPath == Shader.StandardPath && colors.Count == 0 && floats.Count == 0)
        {
            return;
        }
        w.WriteStartObject("extras");
        w.WriteString(GltfMaterialExtras.ShaderKey, shaderPath);
        if (colors.Count > 0)
        {
            w.WriteStartObject(GltfMaterialExtras.ColorsKey);
            foreach (var (name, c) in colors)
            {
                Numbers(w, name, c.r, c.g, c.b, c.a);
            }
            w.WriteEndObject();
        }
        if (floats.Count > 0)
        {
            w.WriteStartObject(GltfMaterialExtras.FloatsKey);
            foreach (var (name, f) in floats)
            {
                w.WriteNumber(name, f);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Has to run after the meshes and materials, since whatever is added to the state later would
    /// be missing from these tables.
    /// </summary>
    private static void WriteData(Utf8JsonWriter w, State state, bool binary)
    {
        w.WriteStartArray("buffers");
        w.WriteStartObject();
        // Counts the padding after each view, so it is a multiple of four and equals the length of
        // the GLB binary chunk. The view lengths below leave the padding out.
        w.WriteNumber("byteLength", state.bin.WrittenCount);
        // A buffer without a uri is how glTF refers to the binary chunk of a GLB file.
        if (!binary)
        {
            w.WriteString("uri", "data:application/octet-stream;base64," + System.Convert.ToBase64String(state.bin.WrittenSpan));
        }
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("bufferViews");
        foreach (var (offset, length, target) in state.views)
        {
            w.WriteStartObject();
            w.WriteNumber("buffer", 0);
            w.WriteNumber("byteOffset", offset);
            w.WriteNumber("byteLength", length);
            if (target is { } t)
            {
                w.WriteNumber("target", t);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("accessors");
        foreach (var accessor in state.accessors)
        {
            w.WriteStartObject();
            w.WriteNumber("bufferView", accessor.view);
            w.WriteNumber("componentType", accessor.componentType);
            if (accessor.normalized)
            {
                w.WriteBoolean("normalized", true);
            }
            w.WriteNumber("count", accessor.count);
            w.WriteString("type", accessor.type);
            // Accessor callers give both bounds or neither, so testing min also covers max.
            if (accessor.min is not null)
            {
                Numbers(w, "min", accessor.min);
                Numbers(w, "max", accessor.max!);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Writes single-precision numbers as doubles: the text then reads back to the very same floats.</summary>
    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            // 0.1f is written as 0.10000000149011612, the double nearest in value to that float,
            // not as 0.1. NaN or an infinity makes the writer throw an ArgumentException.
            w.WriteNumberValue((double)v);
        }
        w.WriteEndArray();
    }

    private static byte[] Glb(ReadOnlySpan<byte> json, ReadOnlySpan<byte> bin)
    {
        var jsonLength = Align(json.Length);
        var binLength = Align(bin.Length);
        // 12 bytes of file header, then 8 bytes of header for each chunk; an empty buffer gets no
        // chunk. With 21 bytes of JSON and 36 of data: 12 + 8 + 24 + 8 + 36 = 88.
        var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        // The chunk length includes the padding, so a reader that skips by it lands on the next
        // chunk header.
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A); // "JSON"
        json.CopyTo(span[20..]);
        // The JSON chunk is padded with spaces, the binary chunk with zeros.
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942); // "BIN\0"
            // The data starts after the chunk's length and type. Any padding needs no code, as a
            // new array is already zero.
            bin.CopyTo(span[(at + 8)..]);
        }
        return bytes;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 0 stays 0, 5 becomes 8, 8 stays 8.
    /// </summary>
    private static int Align(int length) => (length + 3) & ~3;

    /// <summary>
    /// Collects the output of one Write call. Entries are only appended, so an index handed out
    /// stays valid until the tables are written.
    /// </summary>
    private sealed class State
    {
        public ArrayBufferWriter<byte> bin { get; } = new(4096);

        public List<(int offset, int length, int? target)> views { get; } = new();

        public List<(int view, int componentType, bool normalized, int count, string type, float[]? min, float[]? max)> accessors { get; } = new();

        /// <summary>Appends <paramref name="bytes"/> as a buffer view, 4-byte aligned as accessors need; returns its index.</summary>
        public int View(ReadOnlySpan<byte> bytes, int? target)
        {
            // Aligned because each earlier view was padded. For 6 bytes at offset 12 the view
            // records (12, 6), two zeros follow, and the next view starts at 20.
            var offset = bin.WrittenCount;
            bin.Write(bytes);
            var padding = Align(bytes.Length) - bytes.Length;
            // Cleared explicitly, since GetSpan does not promise zeroed memory. With no padding
            // the slice is empty and nothing is advanced.
            bin.GetSpan(padding)[..padding].Clear();
            bin.Advance(padding);
            views.Add((offset, bytes.Length, target));
            return views.Count - 1;
        }

        /// <summary>
        /// Gives each accessor a tightly packed view of its own, so the file needs neither an
        /// accessor offset nor a stride. The result indexes accessors, not views; count is in
        /// elements (vertices or indices), not bytes.
        /// </summary>
        public int Accessor(ReadOnlySpan<byte> bytes, int target, int componentType, string type, int count, bool normalized, float[]? min = null, float[]? max = null)
        {
            accessors.Add((View(bytes, target), componentType, normalized, count, type, min, max));
            return accessors.Count - 1;
        }
    }
}
