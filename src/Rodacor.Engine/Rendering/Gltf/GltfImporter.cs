using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>
/// Reads glTF 2.0 files (<c>.gltf</c> with their buffers, or <c>.glb</c>) into object trees: nodes
/// become objects with their names and local poses, meshes become meshes (one sub-mesh per
/// triangle primitive, shared by every node that uses them) shown by a mesh holder and a mesh
/// renderer, materials bring their base colour and base colour texture.
/// </summary>
/// <remarks>
/// glTF is right-handed with +x to the left of a model seen from behind; our world is left-handed
/// with +x to the right, so x is mirrored on the way in (positions, normals, poses), and each
/// triangle's winding is turned round so that the file's front faces (counter-clockwise) are ours
/// (clockwise).
/// Texture rows are turned bottom-first and v = 1 − v, as our textures run from the bottom.
/// Through the content system (<c>AssetDatabase</c>) a glTF file is an object template whose
/// meshes and materials are addressed as <c>file.gltf#name</c>.
/// </remarks>
public static class GltfImporter
{
    /// <summary>
    /// An optional attribute our writer adds beside TEXCOORD_0: the exact texture coordinates with
    /// v from the bottom. 1 − v cannot be undone bit for bit in single precision, so without it a
    /// saved mesh would come back with v a little off. It is used only where it still agrees with
    /// TEXCOORD_0 (a tool that edited the coordinates and kept this attribute is not believed).
    /// </summary>
    internal const string ExactUvAttribute = "_UV_FROM_BOTTOM";

    /// <summary>How deep a node tree may nest; deeper files are refused rather than overflowing the stack.</summary>
    private const int MaxNodeDepth = 256;

    /// <summary>Loads <paramref name="path"/> into a new object tree in the current world, named after the file.</summary>
    /// <exception cref="ContentException">The file is missing, damaged or not glTF 2.0; the message names the file.</exception>
    public static SceneObject Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(path, null, $"not a readable glTF 2.0 file: {e.Message}", e);
        }
        var content = Convert(model, path, Shader.Find);
        try
        {
            return content.BuildTree(World.Current, null, Path.GetFileNameWithoutExtension(path), assemble: false);
        }
        catch
        {
            content.DestroyAssets();
            throw;
        }
    }

    /// <summary>
    /// Parses glTF or GLB <paramref name="bytes"/>; <paramref name="readBeside"/> reads the files
    /// a <c>.gltf</c> names by relative URI (data URIs need no reading).
    /// </summary>
    internal static ModelRoot Parse(byte[] bytes, string file, Func<string, byte[]> readBeside)
    {
        try
        {
            var context = ReadContext.Create(uri => new ArraySegment<byte>(readBeside(uri)))
                .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadSchema2(stream);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(file, null, $"not a readable glTF 2.0 file: {e.Message}", e);
        }
    }

    /// <summary>
    /// Every mesh and material of <paramref name="model"/> and its default scene's node tree, in
    /// our conventions. Throws <see cref="ContentException"/> naming <paramref name="file"/>; then
    /// nothing it made is left.
    /// </summary>
    /// <param name="model">The parsed file.</param>
    /// <param name="file">The file as errors name it.</param>
    /// <param name="findShader">Finds a shader a material names by asset path; null when there is none.</param>
    internal static GltfModel Convert(ModelRoot model, string file, Func<string, Shader?> findShader)
    {
        var content = new GltfModel();
        try
        {
            var materials = new Dictionary<GltfMaterial, Material>();
            var materialNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var source in model.LogicalMaterials)
            {
                var made = MakeMaterial(source, UniqueName(source.Name, "material", source.LogicalIndex, materialNames), content, file, findShader);
                materials[source] = made;
                content.materials.Add(made);
            }
            var meshNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var source in model.LogicalMeshes)
            {
                var (mesh, subMaterials) = MakeMesh(source, UniqueName(source.Name, "mesh", source.LogicalIndex, meshNames), materials, file);
                content.meshes.Add(mesh);
                content.meshMaterials.Add(subMaterials);
            }
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            if (scene is not null)
            {
                foreach (var node in scene.VisualChildren)
                {
                    content.roots.Add(MakeNode(node, 1, file));
                }
            }
            return content;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            content.DestroyAssets();
            if (e is ContentException)
            {
                throw;
            }
            throw new ContentException(file, null, $"the glTF data is inconsistent: {e.Message}", e);
        }
    }

    /// <summary>The file's name for a mesh or material, made unique so that an address finds exactly one.</summary>
    private static string UniqueName(string? given, string what, int index, HashSet<string> taken)
    {
        var name = string.IsNullOrEmpty(given) ? $"{what} {index}" : given;
        for (var n = index; !taken.Add(name); n++)
        {
            name = $"{(string.IsNullOrEmpty(given) ? what : given)} ({n})";
        }
        return name;
    }

    private static GltfNode MakeNode(Node node, int depth, string file)
    {
        if (depth > MaxNodeDepth)
        {
            throw new ContentException(file, $"node {node.LogicalIndex}", $"nodes nest more than {MaxNodeDepth} deep.");
        }
        var local = node.LocalTransform;
        var t = local.Translation;
        var r = local.Rotation;
        var made = new GltfNode(string.IsNullOrEmpty(node.Name) ? $"node {node.LogicalIndex}" : node.Name)
        {
            position = new Vector3(-t.X, t.Y, t.Z),
            rotation = Quaternion.Normalize(new Quaternion(r.X, -r.Y, -r.Z, r.W)),
            scale = local.Scale,
            mesh = node.Mesh?.LogicalIndex ?? -1,
        };
        foreach (var child in node.VisualChildren)
        {
            made.children.Add(MakeNode(child, depth + 1, file));
        }
        return made;
    }

    private static (Mesh, Material?[]) MakeMesh(GltfMesh source, string name, Dictionary<GltfMaterial, Material> materials, string file)
    {
        var mesh = new Mesh { name = name };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var subMeshes = new List<int[]>();
        var subMaterials = new List<Material?>();
        // Primitives that share their vertex accessors share their vertices, as the file does.
        var firstVertex = new Dictionary<(int, int, int, int, int), int>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        try
        {
            foreach (var primitive in source.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                {
                    Log.Warning($"{file}: mesh {name}: a primitive that is not made of triangles is skipped.");
                    continue;
                }
                var position = primitive.GetVertexAccessor("POSITION")
                    ?? throw new ContentException(file, $"mesh {name}", "a primitive has no positions.");
                var normal = primitive.GetVertexAccessor("NORMAL");
                var texcoord = primitive.GetVertexAccessor("TEXCOORD_0");
                var color = primitive.GetVertexAccessor("COLOR_0");
                var exact = primitive.GetVertexAccessor(ExactUvAttribute);
                var key = (position.LogicalIndex, normal?.LogicalIndex ?? -1, texcoord?.LogicalIndex ?? -1, color?.LogicalIndex ?? -1, exact?.LogicalIndex ?? -1);
                var count = position.Count;
                anyNormals |= normal is not null;
                anyUv |= texcoord is not null;
                anyColors |= color is not null;
                if (!firstVertex.TryGetValue(key, out var first))
                {
                    first = positions.Count;
                    firstVertex[key] = first;
                    AddVertices(position, normal, texcoord, color, exact, positions, normals, uvs, colors);
                }
                var triangles = new List<int>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    {
                        throw new ContentException(file, $"mesh {name}", $"a triangle index is out of range (vertices: {count}).");
                    }
                    // The mirror turns the file's counter-clockwise front faces counter-clockwise in our
                    // world too; ours wind clockwise, so each triangle is turned round.
                    triangles.Add(first + a);
                    triangles.Add(first + c);
                    triangles.Add(first + b);
                }
                subMeshes.Add(triangles.ToArray());
                subMaterials.Add(primitive.Material is { } m ? materials[m] : null);
            }
            mesh.vertices = positions.ToArray();
            if (anyNormals)
            {
                mesh.normals = normals.ToArray();
            }
            if (anyUv)
            {
                mesh.uv = uvs.ToArray();
            }
            if (anyColors)
            {
                mesh.colors32 = colors.ToArray();
            }
            mesh.subMeshCount = Math.Max(1, subMeshes.Count);
            for (var s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetTriangles(subMeshes[s], s);
            }
            if (!anyNormals)
            {
                mesh.RecalculateNormals();
            }
            mesh.RecalculateBounds();
            return (mesh, subMaterials.ToArray());
        }
        catch
        {
            EngineObject.DestroyImmediate(mesh);
            throw;
        }
    }

    private static void AddVertices(Accessor position, Accessor? normal, Accessor? texcoord, Accessor? color, Accessor? exact, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<Color32> colors)
    {
        var p = position.AsVector3Array();
        var n = normal?.AsVector3Array();
        var uv = texcoord?.AsVector2Array();
        var c = color?.AsColorArray();
        var exactUv = exact is not null && uv is not null ? ExactUv(exact, uv) : null;
        for (var i = 0; i < p.Count; i++)
        {
            positions.Add(new Vector3(-p[i].X, p[i].Y, p[i].Z));
            normals.Add(n is not null && i < n.Count ? new Vector3(-n[i].X, n[i].Y, n[i].Z) : Vector3.Zero);
            uvs.Add(exactUv is not null ? exactUv[i] : uv is not null && i < uv.Count ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
            colors.Add(c is not null && i < c.Count ? (Color32)new Color(c[i].X, c[i].Y, c[i].Z, c[i].W) : new Color32(255, 255, 255, 255));
        }
    }

    /// <summary>The exact coordinates of <see cref="ExactUvAttribute"/>, or null unless every one agrees with TEXCOORD_0.</summary>
    private static IList<Vector2>? ExactUv(Accessor exact, IList<Vector2> uv)
    {
        if (exact.Dimensions != DimensionType.VEC2 || exact.Encoding != EncodingType.FLOAT || exact.Count != uv.Count)
        {
            return null;
        }
        var values = exact.AsVector2Array();
        for (var i = 0; i < values.Count; i++)
        {
            var ours = values[i];
            if (BitConverter.SingleToInt32Bits(ours.X) != BitConverter.SingleToInt32Bits(uv[i].X)
                || BitConverter.SingleToInt32Bits(1f - ours.Y) != BitConverter.SingleToInt32Bits(uv[i].Y))
            {
                return null;
            }
        }
        return values;
    }

    private static Material MakeMaterial(GltfMaterial source, string name, GltfModel content, string file, Func<string, Shader?> findShader)
    {
        var made = new Material { name = name };
        try
        {
            if (source.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                made.color = new Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image)
                {
                    var texture = DecodeOrFallback(image, name, file);
                    content.textures.Add(texture);
                    made.mainTexture = texture;
                }
            }
            GltfMaterialExtras.Apply(source.Extras, made, file, findShader);
            return made;
        }
        catch
        {
            EngineObject.DestroyImmediate(made);
            throw;
        }
    }

    /// <summary>
    /// The material's image as a texture; a bad image becomes a checker with a warning, so one
    /// broken texture shows where it is instead of rejecting the whole file.
    /// </summary>
    private static Texture2D DecodeOrFallback(SharpGLTF.Schema2.Image image, string material, string file)
    {
        var what = $"{file}: image {(string.IsNullOrEmpty(image.Name) ? "#" + image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : image.Name)}";
        try
        {
            return ImageDecoder.Decode(image.Content.Content.ToArray(), what, ImageKind.Unknown, what);
        }
        catch (ContentException e)
        {
            Log.Warning($"{e.Message} Material {material} shows a checker instead.");
            return ImageDecoder.Fallback(what);
        }
    }
}
