using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The cost of getting a changed 50,000-vertex mesh to the GPU after a dent moved a few of its
/// vertices: the whole mesh again against only the blocks that changed. Run under xvfb-run with
/// <c>--filter '*MeshUpload*'</c>.
/// </summary>
[MemoryDiagnoser]
public class MeshUploadBench
{
    private DesktopHost m_host = null!;
    private Mesh m_mesh = null!;
    private DesktopMeshBuffers m_buffers = null!;
    private System.Numerics.Vector3[] m_vertices = [];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new DesktopHost(new DesktopHostOptions { vsync = false });
        m_mesh = BenchMeshes.Quads(12500, 10f); // 50,000 vertices, 25,000 triangles
        m_vertices = m_mesh.vertices;
        m_buffers = new DesktopMeshBuffers();
        m_buffers.Sync(m_mesh);
    }

    /// <summary>The whole mesh sent again, as every change did before positions were tracked in blocks.</summary>
    [Benchmark(Baseline = true)]
    public void ChangeAndUploadAll()
    {
        m_vertices[0].Y += 1e-4f;
        m_mesh.SetVertices(m_vertices);
        m_mesh.MarkChanged();
        m_buffers.Sync(m_mesh);
    }

    /// <summary>A dent's upload: the positions moved, and only the blocks that differ are sent.</summary>
    [Benchmark]
    public void ChangeAndUpload()
    {
        m_vertices[0].Y += 1e-4f;
        m_mesh.SetVertices(m_vertices);
        m_buffers.Sync(m_mesh);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_buffers.Release();
        m_host.Dispose();
    }
}
