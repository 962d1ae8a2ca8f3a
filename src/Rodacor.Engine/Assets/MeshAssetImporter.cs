/*
 * Turns the bytes of one JSON mesh file into a Mesh, or throws the context's error at the JSON
 * path of the first problem it meets. Import checks the property names and the document kind, then
 * reads the vertices, whose count decides how long the normals, uv and colors arrays may be and
 * which triangle indices are valid. The array readers check the length first and the items after
 * it. The mesh is returned only once all checks have passed, so a refused file yields no
 * half-filled mesh.
 */
using System.Numerics;
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Loads meshes stored as mesh files (<c>.mesh</c>): a JSON object with the mesh's data as flat
/// number arrays, written by <see cref="AssetDatabase.SaveMesh"/>. Register it for
/// <see cref="extension"/>. A file with anything malformed is refused whole, naming the property.
/// </summary>
/// <remarks>
/// <code>
/// { "document": "mesh", "name": "hull",
///   "vertices": [x, y, z, ...], "normals": [x, y, z, ...], "uv": [u, v, ...],
///   "colors": [r, g, b, a, ...], "subMeshes": [[i0, i1, i2, ...], ...] }
/// </code>
/// <c>vertices</c> is required; <c>normals</c> (3 per vertex), <c>uv</c> (2 per vertex) and
/// <c>colors</c> (4 whole numbers 0–255 per vertex) are empty or complete; <c>subMeshes</c> holds
/// one triangle index list per sub-mesh, three indices per triangle. <c>name</c> defaults to the
/// file's name.
/// </remarks>
public sealed class MeshAssetImporter : IAssetImporter
{
    /// <summary>The extension of mesh files.</summary>
    public const string extension = ".mesh";

    /// <summary>The <c>document</c> value of a mesh file.</summary>
    public const string documentKind = "mesh";

    /// <summary>
    /// Both the allow list and the text of the unknown-property error. A property that Import
    /// starts to read must be added here too, or files that use it are refused. Names match by
    /// exact case, so "Vertices" is unknown.
    /// </summary>
    private static readonly string[] s_properties = ["document", "name", "vertices", "normals", "uv", "colors", "subMeshes"];

    /// <inheritdoc/>
    public EngineObject Import(AssetImportContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var bytes = ContentJson.WithoutBom(context.ReadAllBytes());
        // The elements read from this document are valid only until it is disposed at the end of
        // the method, so the readers below copy numbers and strings out instead of keeping
        // elements.
        using var document = ContentJson.Parse(context.file, bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw context.Error("$", "a mesh file holds one JSON object.");
        }
        // TryGetProperty quietly picks the last of several properties with the same name, so
        // duplicates have to be caught here, before any value is read.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            // Comment properties are skipped before the duplicate check, so a file may hold
            // several with the same name.
            if (property.Name.StartsWith("//", StringComparison.Ordinal) || property.Name.StartsWith("$comment", StringComparison.Ordinal))
            {
                continue;
            }
            if (!s_properties.Contains(property.Name, StringComparer.Ordinal))
            {
                throw context.Error($"$.{property.Name}", $"unknown property \"{property.Name}\" (a mesh file has {string.Join(", ", s_properties)}).");
            }
            if (!seen.Add(property.Name))
            {
                throw context.Error($"$.{property.Name}", $"\"{property.Name}\" is given twice.");
            }
        }
        // The kind is tested before GetString, which throws its own exception on a number or an
        // object.
        if (!root.TryGetProperty("document", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != documentKind)
        {
            throw context.Error("$.document", $"a mesh file says \"document\": \"{documentKind}\".");
        }
        if (!root.TryGetProperty("vertices", out var verticesElement))
        {
            throw context.Error("$.vertices", "a mesh file needs its vertices.");
        }

        // The vertices set the count, so they are read with -1, which accepts any number of them.
        // An empty array passes and gives a mesh of 0 vertices, whose other per-vertex arrays must
        // then be empty too.
        var vertices = Vectors3(context, verticesElement, "$.vertices", -1);
        var count = vertices.Length;
        // The vertices go into the mesh before the sub-meshes are read, because ReadSubMeshes
        // checks indices against mesh.vertexCount.
        var mesh = new Mesh { name = Name(context, root), vertices = vertices };
        if (root.TryGetProperty("normals", out var normals))
        {
            mesh.normals = Vectors3(context, normals, "$.normals", count);
        }
        if (root.TryGetProperty("uv", out var uv))
        {
            // With 3 vertices this takes 0 or 6 numbers; result[1] is then built from flat[2] and
            // flat[3].
            var flat = Floats(context, uv, "$.uv", 2, count);
            var result = new Vector2[flat.Length / 2];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
            }
            mesh.uv = result;
        }
        if (root.TryGetProperty("colors", out var colors))
        {
            mesh.colors32 = Colors(context, colors, count);
        }
        if (root.TryGetProperty("subMeshes", out var subMeshes))
        {
            ReadSubMeshes(context, subMeshes, mesh);
        }
        // Runs after the vertices and triangles are in place, so that the bounds are worked out
        // from the finished mesh.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Only a missing name falls back to the asset path. A name given as null is not a string and
    /// is refused.
    /// </summary>
    private static string Name(AssetImportContext context, JsonElement root)
    {
        if (!root.TryGetProperty("name", out var name))
        {
            return AssetPaths.NameOf(context.assetPath);
        }
        return name.ValueKind == JsonValueKind.String
            ? name.GetString()!
            : throw context.Error("$.name", $"expects a string, not {Describe(name)}.");
    }

    /// <summary>
    /// Floats has made the length a multiple of 3, so the division is exact: 6 numbers give 2
    /// vectors, the second from flat[3] to flat[5].
    /// </summary>
    private static Vector3[] Vectors3(AssetImportContext context, JsonElement element, string place, int count)
    {
        var flat = Floats(context, element, place, 3, count);
        var result = new Vector3[flat.Length / 3];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);
        }
        return result;
    }

    /// <summary>A flat array of finite floats, <paramref name="stride"/> per vertex: empty, or for exactly <paramref name="count"/> vertices (any count when −1).</summary>
    private static float[] Floats(AssetImportContext context, JsonElement element, string place, int stride, int count)
    {
        RequireArray(context, element, place);
        var length = element.GetArrayLength();
        // Tested before the count so that length / stride in the next message is exact. For stride
        // 3 and 4 vertices, 10 numbers fail here, 9 fail below as 3 vertices' worth, and 0 or 12
        // pass.
        if (length % stride != 0)
        {
            throw context.Error(place, $"holds {stride} numbers per vertex; {length} is not a multiple of {stride}.");
        }
        if (count >= 0 && length != 0 && length != stride * count)
        {
            throw context.Error(place, $"holds {length / stride} vertices' worth of numbers; the mesh has {count} vertices.");
        }
        var result = new float[length];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // TryGetSingle throws on anything but a number, hence the kind test first. It can also
            // succeed with infinity for a number such as 1e39, which IsFinite then refuses.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                throw context.Error($"{place}[{i}]", $"expects a finite number, not {Describe(item)}.");
            }
            result[i++] = value;
        }
        return result;
    }

    private static Color32[] Colors(AssetImportContext context, JsonElement element, int count)
    {
        const string place = "$.colors";
        RequireArray(context, element, place);
        var length = element.GetArrayLength();
        // For 2 vertices only 0 or 8 numbers pass.
        if (length % 4 != 0 || (length != 0 && length != 4 * count))
        {
            throw context.Error(place, $"holds 4 numbers (r, g, b, a from 0 to 255) per vertex; {length} numbers do not fit {count} vertices.");
        }
        var channels = new byte[length];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // TryGetByte fails on -1, 256 and 1.5, so nothing is rounded or wrapped to fit a
            // channel.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out var value))
            {
                throw context.Error($"{place}[{i}]", $"expects a whole number from 0 to 255, not {Describe(item)}.");
            }
            channels[i++] = value;
        }
        var result = new Color32[length / 4];
        for (var k = 0; k < result.Length; k++)
        {
            result[k] = new Color32(channels[4 * k], channels[4 * k + 1], channels[4 * k + 2], channels[4 * k + 3]);
        }
        return result;
    }

    /// <summary>
    /// Works in two passes: all lists are checked and collected first, and only then is the mesh
    /// touched, because the number of sub-meshes is known only at the end.
    /// </summary>
    private static void ReadSubMeshes(AssetImportContext context, JsonElement element, Mesh mesh)
    {
        const string place = "$.subMeshes";
        RequireArray(context, element, place);
        var lists = new List<int[]>();
        var s = 0;
        foreach (var list in element.EnumerateArray())
        {
            var at = $"{place}[{s}]";
            RequireArray(context, list, at);
            var length = list.GetArrayLength();
            if (length % 3 != 0)
            {
                throw context.Error(at, $"holds three indices per triangle; {length} is not a multiple of 3.");
            }
            var indices = new int[length];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The cast to uint folds both bounds into one comparison: -1 becomes 4294967295
                // and fails like any index that is too large. In a mesh without vertices no index
                // passes.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var index) || (uint)index >= (uint)mesh.vertexCount)
                {
                    throw context.Error($"{at}[{i}]", $"expects a vertex index from 0 to {mesh.vertexCount - 1}, not {Describe(item)}.");
                }
                indices[i++] = index;
            }
            lists.Add(indices);
            s++;
        }
        // An empty subMeshes array still leaves one sub-mesh. The count is set before the loop
        // fills slots 0 to lists.Count - 1.
        mesh.subMeshCount = Math.Max(1, lists.Count);
        for (var k = 0; k < lists.Count; k++)
        {
            mesh.SetTriangles(lists[k], k);
        }
    }

    /// <summary>
    /// Callers run this before GetArrayLength and EnumerateArray, which throw an
    /// InvalidOperationException without the JSON path on other kinds.
    /// </summary>
    private static void RequireArray(AssetImportContext context, JsonElement element, string place)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw context.Error(place, $"expects an array, not {Describe(element)}.");
        }
    }

    /// <summary>
    /// Words the offending value for error messages. Numbers keep their spelling from the file,
    /// while arrays and objects are named by kind only, so a large one does not flood the message.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => $"{element.GetRawText()}",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };
}
