using System.Diagnostics;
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
/// One whole frame (sky, every mesh lit with the standard shader, present) through our renderer
/// against raw raylib drawing the same meshes with the same shader, colour, lights, fog, sky and
/// framing in the same window. Set-up grabs one frame of each side and refuses to run unless both
/// cover the same pixels with the same colours. Run under xvfb-run:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Rodacor.Bench -- --filter '*FrameRender*'</c>;
/// <c>-- frame-compare</c> runs the two sides frame by frame in turn instead (see <see cref="Compare"/>).
/// </summary>
[MemoryDiagnoser]
public class FrameRenderBench
{
    private static readonly Vector3 s_eye = new(0, 12, -22);
    private static readonly Rodacor.Engine.Mathematics.Color s_albedo = new(0.8f, 0.5f, 0.3f);

    private DesktopHost m_host = null!;
    private readonly List<(RlMesh mesh, Matrix4x4 transform)> m_raw = new();
    private RlMaterial m_rawMaterial;
    private Raylib_cs.Shader m_rawShader;
    private SceneObject m_root = null!;
    private RenderEnvironment m_env = null!;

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
        cam.transform.position = s_eye;
        cam.transform.rotation = Rotations.LookRotation(-s_eye, Vector3.UnitY);
        // The sky on, as in the game; the raw side draws the same gradient.
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Sky;
        m_env = m_host.world.GetModule<RenderModule>()!.environment;
        // The raw side draws no shadow pass and its program reads a shadow strength of 0.
        m_env.shadows = false;

        var material = new Rodacor.Engine.Rendering.Material { color = s_albedo };
        // The sources as our device compiles them: includes expanded, no variant keywords.
        var standard = Rodacor.Engine.Rendering.Shader.Find(Rodacor.Engine.Rendering.Shader.StandardPath)!;
        m_rawShader = Raylib.LoadShaderFromMemory(standard.vertexSource, standard.fragmentSource);
        m_rawMaterial = Raylib.LoadMaterialDefault();
        m_rawMaterial.Shader = m_rawShader;
        SetRawUniforms();

        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var spacing = 30f / side;
        // Our world is left-handed and GL's right-handed: the raw side mirrors z in every model
        // matrix and in the eye, sun and camera, which gives the very image our renderer draws.
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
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
            raw.AllocTexCoords();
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
            m_raw.Add((raw, Matrix4x4.Transpose(go.transform.localToWorldMatrix * mirror)));
        }
        m_host.RunFrames(3);
        CheckSameImage();
    }

    private void SetRawUniforms()
    {
        var shader = m_rawShader;
        unsafe
        {
            // The white texture of raylib's default material goes to our shader's sampler.
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex");
        }
        m_rawMaterial.Shader = shader;
        static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
        static Vector3 Rgb(Rodacor.Engine.Mathematics.Color c) => new(c.r, c.g, c.b);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_Color"), new Vector4(s_albedo.r, s_albedo.g, s_albedo.b, s_albedo.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_MainTex_ST"), new Vector4(1f, 1f, 0f, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), Mirror(Vector3.Normalize(m_env.sunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), Rgb(m_env.sunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), Rgb(m_env.ambientColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), Rgb(m_env.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogDensity"), m_env.fog ? m_env.fogDensity : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), Mirror(s_eye), ShaderUniformDataType.Vec3);
    }

    private static RlColor Rl(Rodacor.Engine.Mathematics.Color c) => new((byte)Math.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.g, 0f, 1f) * 255f), (byte)Math.Round(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)255);

    private void DrawRaw(bool grab, out Image image)
    {
        image = default;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Rl(m_env.skyHorizonColor));
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Rl(m_env.skyZenithColor), Rl(m_env.skyHorizonColor));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(0.3, 1000.0);
        var camera = new Camera3D(new Vector3(s_eye.X, s_eye.Y, -s_eye.Z), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // The mirror turns our clockwise front faces anticlockwise-in-space into clockwise on the
        // screen, as ours draws them: the other side is culled, as our device does.
        Rlgl.SetCullFace(0);
        foreach (var (mesh, transform) in m_raw)
        {
            Raylib.DrawMesh(mesh, m_rawMaterial, transform);
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        if (grab)
        {
            image = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
    }

    /// <summary>Both sides' frames must show the meshes over the same pixels in the same colours.</summary>
    private void CheckSameImage()
    {
        DrawRaw(true, out var raw);
        var path = Path.Combine(Path.GetTempPath(), $"rodacor-bench-{Environment.ProcessId}.png");
        m_host.CaptureNextFrame(path);
        m_host.RunFrames(1);
        var ours = Raylib.LoadImage(path);
        File.Delete(path);
        var (rawCovered, rawColour) = Coverage(raw);
        var (ourCovered, ourColour) = Coverage(ours);
        Raylib.UnloadImage(raw);
        Raylib.UnloadImage(ours);
        Console.WriteLine($"// coverage: raw {rawCovered} px, mean {rawColour}; ours {ourCovered} px, mean {ourColour}");
        if (ourCovered == 0 || Math.Abs(rawCovered - ourCovered) > 0.02 * ourCovered || Vector3.Distance(rawColour, ourColour) > 0.03f)
        {
            throw new InvalidOperationException($"The two sides do not draw the same image: raw covers {rawCovered} px (mean {rawColour}), ours {ourCovered} px (mean {ourColour}).");
        }
    }

    /// <summary>Pixels that show a mesh (warm, where the sky is blue) and their mean colour.</summary>
    private static (int covered, Vector3 mean) Coverage(Image image)
    {
        var covered = 0;
        var sum = Vector3.Zero;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > c.B)
                {
                    covered++;
                    sum += new Vector3(c.R, c.G, c.B) / 255f;
                }
            }
        }
        return (covered, covered > 0 ? sum / covered : Vector3.Zero);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib() => DrawRaw(false, out _);

    [Benchmark]
    public void OurRenderer() => m_host.RunFrames(1);

    /// <summary>
    /// The two sides frame by frame in turn, each frame timed on its own, so that both see the same
    /// machine load: prints each side's median and mean and their ratio.
    /// </summary>
    public static void Compare(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        foreach (var name in new[] { "200x500", "4x25000" })
        {
            var bench = new FrameRenderBench { scene = name };
            bench.Setup();
            var raw = new List<double>(frames);
            var ours = new List<double>(frames);
            var clock = new Stopwatch();
            for (var i = 0; i < frames + 20; i++)
            {
                clock.Restart();
                bench.RawRaylib();
                var r = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                bench.OurRenderer();
                var o = clock.Elapsed.TotalMilliseconds;
                // The first frames warm up the JIT and the driver.
                if (i >= 20)
                {
                    raw.Add(r);
                    ours.Add(o);
                }
            }
            bench.Cleanup();
            raw.Sort();
            ours.Sort();
            Console.WriteLine($"{name}: raw median {raw[frames / 2]:F3} ms mean {raw.Average():F3} ms; ours median {ours[frames / 2]:F3} ms mean {ours.Average():F3} ms; ratio of medians {ours[frames / 2] / raw[frames / 2]:F2}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (mesh, _) in m_raw)
        {
            Raylib.UnloadMesh(mesh);
        }
        m_raw.Clear();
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
