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
/// </remarks>
public static class GltfImporter
{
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
        try
        {
            return Build(model, Path.GetFileNameWithoutExtension(path), path);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(path, null, $"the glTF data is inconsistent: {e.Message}", e);
        }
    }

    private static SceneObject Build(ModelRoot model, string name, string path)
    {
        var meshes = new Dictionary<GltfMesh, (Mesh mesh, Material?[] materials)>();
        var materials = new Dictionary<GltfMaterial, Material>();
        var root = new SceneObject(name);
        try
        {
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            if (scene is not null)
            {
                foreach (var node in scene.VisualChildren)
                {
                    AddNode(node, root.transform, meshes, materials, path);
                }
            }
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    private static void AddNode(Node node, Transform parent, Dictionary<GltfMesh, (Mesh, Material?[])> meshes, Dictionary<GltfMaterial, Material> materials, string path)
    {
        var go = new SceneObject(string.IsNullOrEmpty(node.Name) ? $"node {node.LogicalIndex}" : node.Name);
        go.transform.SetParent(parent, false);
        var local = node.LocalTransform;
        var t = local.Translation;
        var r = local.Rotation;
        go.transform.localPosition = new Vector3(-t.X, t.Y, t.Z);
        go.transform.localRotation = Quaternion.Normalize(new Quaternion(r.X, -r.Y, -r.Z, r.W));
        go.transform.localScale = local.Scale;

        if (node.Mesh is { } gltfMesh)
        {
            if (!meshes.TryGetValue(gltfMesh, out var made))
            {
                made = MakeMesh(gltfMesh, materials, path);
                meshes[gltfMesh] = made;
            }
            go.AddComponent<MeshHolder>().sharedMesh = made.Item1;
            go.AddComponent<MeshRenderer>().sharedMaterials = made.Item2;
        }
        foreach (var child in node.VisualChildren)
        {
            AddNode(child, go.transform, meshes, materials, path);
        }
    }

    private static (Mesh, Material?[]) MakeMesh(GltfMesh source, Dictionary<GltfMaterial, Material> materials, string path)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var subMeshes = new List<int[]>();
        var subMaterials = new List<Material?>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                Log.Warning($"{path}: mesh {source.Name}: a primitive that is not made of triangles is skipped.");
                continue;
            }
            var position = primitive.GetVertexAccessor("POSITION")
                ?? throw new ContentException(path, $"mesh {source.Name}", "a primitive has no positions");
            var p = position.AsVector3Array();
            var first = positions.Count;
            foreach (var v in p)
            {
                positions.Add(new Vector3(-v.X, v.Y, v.Z));
            }
            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var c = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray();
            anyNormals |= n is not null;
            anyUv |= uv is not null;
            anyColors |= c is not null;
            for (var i = 0; i < p.Count; i++)
            {
                normals.Add(n is not null && i < n.Count ? new Vector3(-n[i].X, n[i].Y, n[i].Z) : Vector3.Zero);
                uvs.Add(uv is not null && i < uv.Count ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero);
                colors.Add(c is not null && i < c.Count ? (Color32)new Mathematics.Color(c[i].X, c[i].Y, c[i].Z, c[i].W) : new Color32(255, 255, 255, 255));
            }
            var triangles = new List<int>();
            foreach (var (a, b, cc) in primitive.GetTriangleIndices())
            {
                if ((uint)a >= (uint)p.Count || (uint)b >= (uint)p.Count || (uint)cc >= (uint)p.Count)
                {
                    throw new ContentException(path, $"mesh {source.Name}", $"a triangle index is out of range (vertices: {p.Count})");
                }
                // The mirror turns the file's counter-clockwise front faces counter-clockwise in our
                // world too; ours wind clockwise, so each triangle is turned round.
                triangles.Add(first + a);
                triangles.Add(first + cc);
                triangles.Add(first + b);
            }
            subMeshes.Add(triangles.ToArray());
            subMaterials.Add(primitive.Material is { } m ? MaterialOf(m, materials, path) : null);
        }
        var mesh = new Mesh { name = string.IsNullOrEmpty(source.Name) ? $"mesh {source.LogicalIndex}" : source.Name };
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

    private static Material MaterialOf(GltfMaterial source, Dictionary<GltfMaterial, Material> materials, string path)
    {
        if (materials.TryGetValue(source, out var made))
        {
            return made;
        }
        made = new Material { name = string.IsNullOrEmpty(source.Name) ? $"material {source.LogicalIndex}" : source.Name };
        if (source.FindChannel("BaseColor") is { } channel)
        {
            var c = channel.Color;
            made.color = new Mathematics.Color(c.X, c.Y, c.Z, c.W);
            if (channel.Texture?.PrimaryImage is { } image)
            {
                made.mainTexture = ImageDecoder.Decode(image.Content.Content.ToArray(), image.Content.FileExtension, $"{path}: image {image.Name}");
            }
        }
        materials[source] = made;
        return made;
    }
}
