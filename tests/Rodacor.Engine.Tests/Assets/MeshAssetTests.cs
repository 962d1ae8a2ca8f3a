/*
 * Checks that JSON .mesh files are written, read and refused correctly by the asset database.
 * Sample supplies a mesh with awkward numbers, SaveMesh writes it into a content folder, and a
 * later load either returns the object already held or parses the file. Tests that write a file by
 * hand register MeshAssetImporter before loading it. Failures are checked through the file, place
 * and problem carried by ContentException.
 */
using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Assets;

public class MeshAssetTests
{
    /// <summary>
    /// Uses numbers such as 1/3 and -2.5e-8, which a writer that rounds would not bring back. Its
    /// four vertices are shared by sub-meshes of one and two triangles.
    /// </summary>
    private static Mesh Sample()
    {
        var mesh = new Mesh
        {
            name = "panel",
            vertices = [new(0, 0, 0), new(0.1f, 1f / 3f, 0), new(1, 0, -2.5e-8f), new(1, 1, 1)],
            normals = [Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.Normalize(Vector3.One)],
            uv = [new(0, 0), new(0, 1), new(1, 0), new(0.7f, 0.3f)],
            colors32 = [new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0), new(1, 2, 3, 4)],
        };
        // The count goes up first, so that sub-mesh 1 exists when its triangles are set.
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 3, 0, 3, 1], 1);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Compares by value and leaves out bounds, which the caller checks itself. The sub-mesh counts
    /// are compared before the loop, so a missing sub-mesh fails there and not inside GetTriangles.
    /// </summary>
    private static void AssertSameData(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.name, actual.name);
        Assert.Equal(expected.vertices, actual.vertices);
        Assert.Equal(expected.normals, actual.normals);
        Assert.Equal(expected.uv, actual.uv);
        Assert.Equal(expected.colors32, actual.colors32);
        Assert.Equal(expected.subMeshCount, actual.subMeshCount);
        for (var s = 0; s < expected.subMeshCount; s++)
        {
            Assert.Equal(expected.GetTriangles(s), actual.GetTriangles(s));
        }
    }

    [Fact]
    public void A_saved_mesh_is_the_loaded_mesh_and_reads_back_bit_for_bit_elsewhere()
    {
        using var content = new ContentFolder();
        var mesh = Sample();

        content.database.SaveMesh("Cars/Test/panel", mesh);

        Assert.True(File.Exists(Path.Combine(content.root, "Cars/Test/panel.mesh")));
        Assert.Equal("Cars/Test/panel", mesh.assetPath);
        Assert.Same(mesh, content.database.LoadOrThrow<Mesh>("Cars/Test/panel"));

        // A second world has its own database that holds nothing yet, so this load has to parse
        // the file instead of handing back the saved object.
        using var other = new HeadlessHost(new LogSinks());
        var database = other.world.AddModule(new AssetDatabase(content.root));
        database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        var loaded = database.LoadOrThrow<Mesh>("Cars/Test/panel");
        AssertSameData(mesh, loaded);
        Assert.Equal(mesh.bounds, loaded.bounds);
        // The path with its extension must lead to the same cached object as the path without it.
        Assert.Same(loaded, database.LoadOrThrow<Mesh>("Cars/Test/panel.mesh"));
    }

    /// <summary>
    /// Two holders name the same path, and both must get the one instance that the database also
    /// returns.
    /// </summary>
    [Fact]
    public void A_mesh_referenced_by_a_scene_is_the_one_mesh_object_of_its_path()
    {
        using var content = new ContentFolder();
        content.database.SaveMesh("Meshes/hull", Sample());
        content.Write("s.json", ContentFolder.Scene(
            "{'name': 'a', 'components': [{'kind': 'MeshHolder', 'settings': {'sharedMesh': 'Meshes/hull'}}]}," +
            "{'name': 'b', 'components': [{'kind': 'MeshHolder', 'settings': {'sharedMesh': 'Meshes/hull'}}]}"));

        var roots = content.LoadScene("s").roots;

        Assert.Same(roots[0].GetComponent<MeshHolder>()!.sharedMesh, roots[1].GetComponent<MeshHolder>()!.sharedMesh);
        Assert.Same(content.database.LoadOrThrow<Mesh>("Meshes/hull"), roots[0].GetComponent<MeshHolder>()!.sharedMesh);
    }

    /// <summary>
    /// Nine numbers make three vertices, the missing normals come back as an empty array, and the
    /// index order 0, 2, 1 is kept. The text also holds a trailing comma and a comment, which the
    /// reader must accept.
    /// </summary>
    [Fact]
    public void Optional_arrays_may_be_left_out_and_the_name_defaults_to_the_files()
    {
        using var content = new ContentFolder();
        content.database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        content.Write("m.mesh", "{'document': 'mesh', 'vertices': [0, 0, 0, 1, 0, 0, 0, 0, 1], 'subMeshes': [[0, 2, 1]], /* ok */}");

        var mesh = content.database.LoadOrThrow<Mesh>("m");

        Assert.Equal("m", mesh.name);
        Assert.Equal(3, mesh.vertexCount);
        Assert.Empty(mesh.normals);
        Assert.Equal([0, 2, 1], mesh.triangles);
    }

    /// <summary>
    /// Places are JSON paths with indices from zero. With one vertex the valid indices run from 0
    /// to 0, so the 1 in [0, 0, 1] is refused at $.subMeshes[0][2]. Six normal numbers make two
    /// vectors for one vertex, and 1e39 is beyond the largest float, about 3.4e38. Vertices that
    /// are missing altogether are still reported at $.vertices.
    /// </summary>
    [Theory]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0, 1]}", "$.vertices", "multiple of 3")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'normals': [0, 1, 0, 0, 1, 0]}", "$.normals", "the mesh has 1 vertices")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, '1']}", "$.vertices[2]", "the string \"1\"")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 1e39]}", "$.vertices[2]", "finite number")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'colors': [0, 0, 0, 256]}", "$.colors[3]", "0 to 255")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'subMeshes': [[0, 0, 1]]}", "$.subMeshes[0][2]", "vertex index from 0 to 0")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'subMeshes': [[0, 0]]}", "$.subMeshes[0]", "multiple of 3")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'vertex': []}", "$.vertex", "unknown property")]
    [InlineData("{'document': 'mesh', 'vertices': [0, 0, 0], 'vertices': []}", "$.vertices", "given twice")]
    [InlineData("{'document': 'asset', 'vertices': [0, 0, 0]}", "$.document", "\"document\": \"mesh\"")]
    [InlineData("{'document': 'mesh'}", "$.vertices", "needs its vertices")]
    [InlineData("[0, 0, 0]", "$", "one JSON object")]
    public void A_malformed_mesh_file_is_refused_naming_the_place(string json, string place, string problem)
    {
        using var content = new ContentFolder();
        content.database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        content.Write("bad.mesh", json);

        var error = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Mesh>("bad"));

        // The error names the file that was found, with its extension, although the load asked for
        // "bad".
        Assert.Equal("bad.mesh", error.file);
        Assert.Equal(place, error.place);
        Assert.Contains(problem, error.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mesh_that_content_cannot_hold_or_a_clashing_name_leaves_the_old_file_whole()
    {
        using var content = new ContentFolder();
        var mesh = Sample();
        content.database.SaveMesh("m", mesh);
        var before = File.ReadAllText(Path.Combine(content.root, "m.mesh"));

        // A NaN never gets into a mesh in the first place: the mesh keeps its vertices.
        var broken = Sample();
        var finite = broken.vertices;
        // One NaN is enough to have the whole array ignored. The assignment does not throw, so the
        // check has to read the vertices back.
        broken.vertices = [new(float.NaN, 0, 0), Vector3.One, Vector3.One, Vector3.One];
        Assert.Equal(finite, broken.vertices);
        Assert.Equal(before, File.ReadAllText(Path.Combine(content.root, "m.mesh")));

        // The path "n" would stand for both n.json and n.mesh, so the save is refused and no
        // n.mesh may appear. The next two saves are refused for leaving the content folder and for
        // carrying another extension.
        content.Write("n.json", "{'document': 'asset', 'kind': 'Kinds.Probe'}");
        Assert.Throws<ContentException>(() => content.database.SaveMesh("n", Sample()));
        Assert.Throws<ContentException>(() => content.database.SaveMesh("../outside", Sample()));
        Assert.Throws<ContentException>(() => content.database.SaveMesh("x.json", Sample()));
        Assert.False(File.Exists(Path.Combine(content.root, "n.mesh")));
    }
}
