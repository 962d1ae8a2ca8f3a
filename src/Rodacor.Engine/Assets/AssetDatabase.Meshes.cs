using System.Globalization;
using System.Text;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>
    /// Saves <paramref name="mesh"/> as a mesh file at <paramref name="path"/> (".mesh" is added
    /// when left out; see <see cref="MeshAssetImporter"/> for the format), replacing the file in one
    /// step. Afterwards the mesh's <see cref="Asset.assetPath"/> is <paramref name="path"/> and
    /// loading that path gives this very object; the mesh importer is registered for
    /// <see cref="MeshAssetImporter.extension"/> when the database has none yet. Throws
    /// <see cref="ContentException"/> for a bad path, a non-finite number in the mesh, or a file that
    /// cannot be written; then the old file is left as it was.
    /// </summary>
    public void SaveMesh(string path, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ObjectDisposedException.ThrowIf(mesh.isDestroyed, mesh);
        if (!m_importers.ContainsKey(MeshAssetImporter.extension))
        {
            RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        }
        var (filePath, file) = MeshSaveTarget(path);
        var bytes = Encoding.UTF8.GetBytes(MeshToJson(mesh, file));
        AtomicFile.Write(filePath, bytes, file);
        mesh.assetPath = path;
        Remember(filePath, mesh, path);
    }

    /// <summary>The mesh file <see cref="SaveMesh"/> would write, as text.</summary>
    public static string MeshToJson(Mesh mesh) => MeshToJson(mesh, mesh?.assetPath ?? mesh?.name ?? "mesh");

    private static string MeshToJson(Mesh mesh, string file)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var text = new StringBuilder();
        text.Append("{\n  \"document\": \"").Append(MeshAssetImporter.documentKind).Append("\",\n  \"name\": ");
        text.Append(System.Text.Json.JsonSerializer.Serialize(mesh.name)).Append(",\n  \"vertices\": [");
        var vertices = mesh.vertexSpan;
        for (var i = 0; i < vertices.Length; i++)
        {
            AppendFloat(text, i == 0, vertices[i].X, file, "vertices");
            AppendFloat(text, false, vertices[i].Y, file, "vertices");
            AppendFloat(text, false, vertices[i].Z, file, "vertices");
        }
        text.Append("],\n  \"normals\": [");
        var normals = mesh.normalSpan;
        for (var i = 0; i < normals.Length; i++)
        {
            AppendFloat(text, i == 0, normals[i].X, file, "normals");
            AppendFloat(text, false, normals[i].Y, file, "normals");
            AppendFloat(text, false, normals[i].Z, file, "normals");
        }
        text.Append("],\n  \"uv\": [");
        var uv = mesh.uvSpan;
        for (var i = 0; i < uv.Length; i++)
        {
            AppendFloat(text, i == 0, uv[i].X, file, "uv");
            AppendFloat(text, false, uv[i].Y, file, "uv");
        }
        text.Append("],\n  \"colors\": [");
        var colors = mesh.colorSpan;
        for (var i = 0; i < colors.Length; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(colors[i].r).Append(", ").Append(colors[i].g).Append(", ").Append(colors[i].b).Append(", ").Append(colors[i].a);
        }
        text.Append("],\n  \"subMeshes\": [");
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            text.Append(s == 0 ? "\n    [" : ",\n    [");
            var tris = mesh.TriangleSpan(s);
            for (var i = 0; i < tris.Length; i++)
            {
                text.Append(i == 0 ? "" : ", ").Append(tris[i].ToString(CultureInfo.InvariantCulture));
            }
            text.Append(']');
        }
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    /// <summary>Writes a float as the shortest text that reads back to the same bits.</summary>
    private static void AppendFloat(StringBuilder text, bool first, float value, string file, string array)
    {
        if (!float.IsFinite(value))
        {
            throw new ContentException(file, $"$.{array}", $"the mesh holds {value.ToString(CultureInfo.InvariantCulture)}; content holds finite numbers only.");
        }
        text.Append(first ? "" : ", ").Append(value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>The file a mesh saved at <paramref name="path"/> goes to, checked as loading checks paths.</summary>
    private (string filePath, string file) MeshSaveTarget(string path)
    {
        AssetPaths.Validate(path);
        var given = Path.GetExtension(AssetPaths.NameOf(path));
        string file;
        if (given.Equals(MeshAssetImporter.extension, StringComparison.OrdinalIgnoreCase))
        {
            file = path;
        }
        else if (given.Length > 1 && m_extensions.Contains(given, StringComparer.OrdinalIgnoreCase))
        {
            throw new ContentException(path, null, $"meshes are saved as {MeshAssetImporter.extension} files, not {given} files.");
        }
        else
        {
            file = path + MeshAssetImporter.extension;
            foreach (var ext in m_extensions)
            {
                // A second file of this name would make the path ambiguous to load.
                if (ext != MeshAssetImporter.extension && File.Exists(AssetPaths.ResolveInside(m_root, path + ext, path)))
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
}
