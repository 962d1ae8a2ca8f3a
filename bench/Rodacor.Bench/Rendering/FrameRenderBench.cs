using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// One whole frame (clear, draw every mesh, present) through our renderer against raw raylib
/// drawing the same meshes with the same shader, in the same window. Run under xvfb-run:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Rodacor.Bench -- --filter '*FrameRender*'</c>.
/// </summary>
[MemoryDiagnoser]
public class FrameRenderBench
{
    private DesktopHost m_host = null!;
    private readonly List<(RlMesh mesh, Matrix4x4 transform)> m_raw = new();
    private RlMaterial m_rawMaterial;
    private Raylib_cs.Shader m_rawShader;
    private SceneObject m_root = null!;

    /// <summary>200 meshes of 500 triangles, or 4 of 25,000.</summary>
    [Params("200x500", "4x25000")]
    public string scene { get; set; } = "200x500";

    [GlobalSetup]
    public void Setup()
    {
        m_host = new DesktopHost(new DesktopHostOptions { vsync = false });
        var (count, triangles) = scene == "200x500" ? (200, 500) : (4, 25000);
        m_root = new SceneObject("bench");
        var cam = new SceneObject("camera");
        cam.transform.SetParent(m_root.transform, false);
        cam.transform.position = new Vector3(0, 12, -22);
        cam.transform.rotation = Rotations.LookRotation(new Vector3(0, -12, 22), Vector3.UnitY);
        // Cleared to a colour like the raw loop, so both do the same work (the sky would add a full-screen quad).
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;

        var material = new Rodacor.Engine.Rendering.Material { color = new Rodacor.Engine.Mathematics.Color(0.8f, 0.5f, 0.3f) };
        var folder = FindShaders();
        m_rawShader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(folder, "Standard.vs")), File.ReadAllText(Path.Combine(folder, "Standard.fs")));
        m_rawMaterial = Raylib.LoadMaterialDefault();
        m_rawMaterial.Shader = m_rawShader;

        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var spacing = 30f / side;
        for (var i = 0; i < count; i++)
        {
            var mesh = BenchMeshes.Quads(triangles / 2, spacing * 0.8f);
            var go = new SceneObject($"mesh {i}");
            go.transform.SetParent(m_root.transform, false);
            go.transform.position = new Vector3((i % side - side * 0.5f) * spacing, 0, (i / side - side * 0.5f) * spacing);
            go.AddComponent<MeshHolder>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;

            var verts = mesh.vertexSpan;
            var tris = mesh.TriangleSpan();
            var raw = new RlMesh(verts.Length, tris.Length / 3);
            raw.AllocVertices();
            raw.AllocNormals();
            raw.AllocIndices();
            verts.CopyTo(raw.VerticesAs<Vector3>());
            mesh.normalSpan.CopyTo(raw.NormalsAs<Vector3>());
            var indices = raw.IndicesAs<ushort>();
            for (var t = 0; t < tris.Length; t++)
            {
                indices[t] = (ushort)tris[t];
            }
            Raylib.UploadMesh(ref raw, false);
            // Raylib's matrices run the other way round (column vectors).
            m_raw.Add((raw, Matrix4x4.Transpose(go.transform.localToWorldMatrix)));
        }
        m_host.RunFrames(3);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(180, 200, 220, 255));
        var camera = new Camera3D(new Vector3(0, 12, 22), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        foreach (var (mesh, transform) in m_raw)
        {
            Raylib.DrawMesh(mesh, m_rawMaterial, transform);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void OurRenderer() => m_host.RunFrames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (mesh, _) in m_raw)
        {
            Raylib.UnloadMesh(mesh);
        }
        Raylib.UnloadShader(m_rawShader);
        EngineObject.DestroyImmediate(m_root);
        m_host.Dispose();
    }

    internal static string FindShaders()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Shaders");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("assets/Shaders not found above the benchmark.");
    }
}
