using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Gltf;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>
    /// Saves <paramref name="meshes"/> to the glTF file at <paramref name="path"/> (<c>.glb</c>, the
    /// default when no extension is given, or <c>.gltf</c>), replacing the file in one step, with
    /// one node per mesh. <paramref name="materials"/>, when given, lists for each mesh the
    /// materials of its sub-meshes (the last one serving the sub-meshes past the end, as a
    /// renderer uses them); their base colour and a <see cref="Texture2D"/> main texture are saved.
    /// </summary>
    /// <remarks>
    /// Afterwards each mesh and material has the asset path <c>file.glb#name</c> and loading that
    /// address gives this very object; the file's path loads as a template whose renderers show
    /// them. So a template saved next with <see cref="SaveTemplate"/> refers to them by path. Names
    /// address the parts of the file: meshes need names unique among the meshes, materials among
    /// the materials. What is saved reads back bit for bit: vertices, normals, texture
    /// coordinates, colours and triangles. A mesh without normals reads back with computed ones; a
    /// material reads back with the standard shader. Throws <see cref="ContentException"/> naming
    /// the file and the problem; then the old file is left as it was.
    /// </remarks>
    public void SaveMeshes(string path, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material?[]?>? materials = null)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        var (filePath, file) = GltfSaveTarget(path);
        var model = MeshModel(file, meshes, materials);
        byte[] bytes;
        try
        {
            bytes = GltfWriter.Write(model, binary: file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new ContentException(file, null, $"the meshes could not be written: {e.Message}", e);
        }
        AtomicFile.Write(filePath, bytes, file);

        // The file's template is built around the saved objects themselves, as a load would build
        // it around the ones it reads.
        var root = model.BuildTree(RequireWorld(), templateStore, GltfAssetImporter.TemplateName(file), assemble: true);
        Remember(filePath, root, file);
        var parts = new List<Asset>(model.meshes.Count + model.materials.Count);
        parts.AddRange(model.meshes);
        parts.AddRange(model.materials);
        RememberSubAssets(root, file, parts);
    }

    private (string filePath, string file) GltfSaveTarget(string path)
    {
        AssetPaths.Validate(path);
        if (path.Contains(SubAssetSeparator, StringComparison.Ordinal))
        {
            throw new ContentException(path, null, $"meshes are saved to a file; '{SubAssetSeparator}' names a part inside one.");
        }
        var given = Path.GetExtension(AssetPaths.NameOf(path));
        string file;
        if (given.Equals(".glb", StringComparison.OrdinalIgnoreCase) || given.Equals(".gltf", StringComparison.OrdinalIgnoreCase))
        {
            file = path;
        }
        else if (given.Length > 1 && m_extensions.Contains(given, StringComparer.OrdinalIgnoreCase))
        {
            throw new ContentException(path, null, $"meshes are saved as .glb or .gltf files, not {given}.");
        }
        else
        {
            file = path + ".glb";
            foreach (var ext in m_extensions)
            {
                // A second file of this name would make the path ambiguous to load.
                if (ext != ".glb" && File.Exists(AssetPaths.ResolveInside(m_root, path + ext, path)))
                {
                    throw new ContentException(path, null, $"{path + ext} has this name too; save it as {file}.");
                }
            }
        }
        var filePath = AssetPaths.ResolveInside(m_root, file, path);
        if (Directory.Exists(filePath))
        {
            throw new ContentException(file, null, "a folder has this name.");
        }
        return (filePath, file);
    }

    /// <summary>The file's content: the meshes, their materials, one node per mesh; checked so that every part has an address of its own.</summary>
    private static GltfModel MeshModel(string file, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material?[]?>? materials)
    {
        if (meshes.Count == 0)
        {
            throw new ContentException(file, null, "no meshes to save.");
        }
        if (materials is not null && materials.Count != meshes.Count)
        {
            throw new ContentException(file, null, $"{meshes.Count} meshes but {materials.Count} lists of materials; give one list per mesh.");
        }
        var model = new GltfModel();
        var meshNames = new HashSet<string>(StringComparer.Ordinal);
        var materialByName = new Dictionary<string, Material>(StringComparer.Ordinal);
        for (var m = 0; m < meshes.Count; m++)
        {
            var mesh = meshes[m] ?? throw new ContentException(file, null, $"mesh {m} is null.");
            CheckMesh(file, mesh, m);
            if (!meshNames.Add(mesh.name))
            {
                throw new ContentException(file, null, $"two meshes are named \"{mesh.name}\"; names address the meshes in the file, so give each its own.");
            }
            var own = materials?[m] ?? [];
            foreach (var material in own)
            {
                if (material is null)
                {
                    continue;
                }
                ObjectDisposedException.ThrowIf(material.isDestroyed, material);
                if (string.IsNullOrEmpty(material.name))
                {
                    throw new ContentException(file, null, $"a material of the mesh \"{mesh.name}\" has no name; names address the materials in the file.");
                }
                if (materialByName.TryGetValue(material.name, out var known))
                {
                    if (!ReferenceEquals(known, material))
                    {
                        throw new ContentException(file, null, $"two materials are named \"{material.name}\"; names address the materials in the file, so give each its own.");
                    }
                    continue;
                }
                materialByName.Add(material.name, material);
                model.materials.Add(material);
            }
            model.meshes.Add(mesh);
            model.meshMaterials.Add(SubMeshMaterials(own, mesh.subMeshCount));
            model.roots.Add(new GltfNode(mesh.name) { mesh = m });
        }
        return model;
    }

    /// <summary>The material of each sub-mesh, as a renderer given <paramref name="own"/> would draw them.</summary>
    private static Material?[] SubMeshMaterials(Material?[] own, int subMeshCount)
    {
        if (own.Length == 0)
        {
            return [];
        }
        var result = new Material?[subMeshCount];
        for (var s = 0; s < subMeshCount; s++)
        {
            result[s] = own[Math.Min(s, own.Length - 1)];
        }
        return result;
    }

    private static void CheckMesh(string file, Mesh mesh, int index)
    {
        ObjectDisposedException.ThrowIf(mesh.isDestroyed, mesh);
        if (string.IsNullOrEmpty(mesh.name))
        {
            throw new ContentException(file, null, $"mesh {index} has no name; names address the meshes in the file.");
        }
        var count = mesh.vertexCount;
        if (count == 0)
        {
            throw new ContentException(file, null, $"the mesh \"{mesh.name}\" has no vertices; glTF cannot hold an empty mesh.");
        }
        if (mesh.normalSpan.Length is not 0 && mesh.normalSpan.Length != count
            || mesh.uvSpan.Length is not 0 && mesh.uvSpan.Length != count
            || mesh.colorSpan.Length is not 0 && mesh.colorSpan.Length != count)
        {
            throw new ContentException(file, null, $"the mesh \"{mesh.name}\" has normals, texture coordinates or colours for some vertices only; give one per vertex or none.");
        }
        foreach (var v in mesh.vertexSpan)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ContentException(file, null, $"the mesh \"{mesh.name}\" has a vertex that is not a finite point.");
            }
        }
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var triangles = mesh.TriangleSpan(s);
            if (triangles.Length == 0)
            {
                throw new ContentException(file, null, $"sub-mesh {s} of the mesh \"{mesh.name}\" has no triangles; glTF cannot hold an empty primitive.");
            }
            foreach (var i in triangles)
            {
                if ((uint)i >= (uint)count)
                {
                    throw new ContentException(file, null, $"sub-mesh {s} of the mesh \"{mesh.name}\" has a triangle index out of range (vertices: {count}).");
                }
            }
        }
    }
}
