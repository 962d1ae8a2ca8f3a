/*
 * Saves a small box mesh into a temporary asset folder, writes VertexWeights documents that refer
 * to it, and loads them through the AssetDatabase. Bad documents must raise a ContentException
 * that names the file, the JSON place and the problem; a fitting one must load unchanged. The
 * constructor and Dispose run around each test case, so cases do not share a folder.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tests.Deformation;

/// <summary>A binding that does not fit its linked mesh is refused when it loads, not in the middle of a crash.</summary>
public sealed class VertexWeightsLoadTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "rodacor-weights-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host = new(new LogSinks());
    private readonly AssetDatabase m_database;

    public VertexWeightsLoadTests()
    {
        Directory.CreateDirectory(m_root);
        m_database = m_host.world.AddModule(new AssetDatabase(m_root, typeof(VertexWeights).Assembly));
        // 24 vertices, 12 triangles: index-list positions 0, 3 … 33.
        m_database.SaveMesh("hull", TestMeshes.Box(new Vector3(2f, 1f, 4f), 1));
    }

    public void Dispose()
    {
        // The host goes first, so the database is shut down before its folder is deleted.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private string Weights(int vertexCount, string triangles, string weights) =>
        $"{{\"document\": \"asset\", \"kind\": \"VertexWeights\", \"settings\": {{\"linkedMesh\": \"hull\", \"linkedMeshVertexCount\": {vertexCount}, \"triangles\": [{triangles}], \"weights\": [{weights}]}}}}";

    /// <summary>
    /// The box's 36 indices make 33 the last valid position and 36 the first one past the end. The
    /// fourth case gives 4 weights where two vertices need 6; the fifth claims 25 mesh vertices
    /// where there are 24.
    /// </summary>
    [Theory]
    [InlineData(24, "0, 36", "1, 0, 0, 1, 0, 0", "$.settings.triangles[1]", "not a triangle of the linked mesh")]
    [InlineData(24, "0, 4", "1, 0, 0, 1, 0, 0", "$.settings.triangles[1]", "multiple of 3")]
    [InlineData(24, "0, -3", "1, 0, 0, 1, 0, 0", "$.settings.triangles[1]", "-1 (unbound)")]
    [InlineData(24, "0, 3", "1, 0, 0, 1", "$.settings.weights", "three per vertex")]
    [InlineData(25, "0, 3", "1, 0, 0, 1, 0, 0", "$.settings.linkedMeshVertexCount", "bake the weights again")]
    public void A_binding_that_does_not_fit_its_mesh_is_refused_naming_the_place(int vertexCount, string triangles, string weights, string place, string words)
    {
        File.WriteAllText(Path.Combine(m_root, "Bad.json"), Weights(vertexCount, triangles, weights));

        var e = Assert.Throws<ContentException>(() => m_database.LoadOrThrow<VertexWeights>("Bad"));

        Assert.Equal("Bad.json", e.file);
        Assert.StartsWith(place, e.place, StringComparison.Ordinal);
        Assert.Contains(words, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_binding_that_fits_loads()
    {
        // Covers both ends of the valid range, 0 and 33, with an unbound vertex between them that
        // still takes its three weights.
        File.WriteAllText(Path.Combine(m_root, "Good.json"), Weights(24, "0, -1, 33", "1, 0, 0, 0, 0, 0, 0.2, 0.3, 0.5"));

        var weights = m_database.LoadOrThrow<VertexWeights>("Good");

        Assert.Equal([0, -1, 33], weights.triangles!);
    }
}
