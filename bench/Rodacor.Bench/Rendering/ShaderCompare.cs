using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Raylib_cs;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using Material = Rodacor.Engine.Rendering.Material;
using Shader = Rodacor.Engine.Rendering.Shader;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The playground's frame (1280 × 720, the car driving in circles, as <c>PlaygroundFrameBench</c>)
/// drawn with the lit shaders as they were (<c>ShaderBaseline/</c>: decals sampled whatever the
/// material, four shadow comparisons a pixel on a plain depth map) and as they are (variants, the
/// comparing shadow sampler), frame by frame in one process, in the order ABBA so that drift and
/// the machine's load fall on both alike. Under xvfb-run:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- shader-compare [pairs] [--no-shadows]</c>.
/// </summary>
public static class ShaderCompare
{
    private const int GlLinear = 0x2601;
    private const int GlNearest = 0x2600;
    private const int GlMagFilter = 0x2800;
    private const int GlMinFilter = 0x2801;

    /// <summary>Runs the comparison and prints the medians.</summary>
    public static void Run(string[] args)
    {
        var pairs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 400;
        var shadows = !args.Contains("--no-shadows");
        using var host = new DesktopHost(new DesktopHostOptions { vsync = false });
        Playground.BenchGame.LoadPlayground(host.world, shadows);
        var renderer = host.world.GetModule<RenderModule>()!;
        host.RunFrames(10);
        var car = host.world.FindWithTag("Player")!;
        var driver = car.GetComponent<CarDriverBehavior>()!;
        driver.Acceleration(true);
        driver.Turning(1);
        host.RunFrames(300);

        var device = (DesktopRenderDevice)renderer.device;
        var swaps = Swaps(host);
        Console.WriteLine($"shader-compare: {pairs * 2} frames a side, shadows {(shadows ? "on" : "off")}, {swaps.Count} materials swapped");
        var before = new List<double>(pairs * 2);
        var after = new List<double>(pairs * 2);
        var clock = new Stopwatch();
        // Both sides' programs are compiled before timing starts.
        for (var i = 0; i < 4; i++)
        {
            Use(swaps, device, baseline: i % 2 == 0);
            host.RunFrames(1);
        }
        for (var i = 0; i < pairs * 4; i++)
        {
            // A B B A A B B A …
            var baseline = (i & 3) is 0 or 3;
            Use(swaps, device, baseline);
            clock.Restart();
            host.world.Step(1f / 60f);
            (baseline ? before : after).Add(clock.Elapsed.TotalMilliseconds);
        }
        Use(swaps, device, baseline: false);
        before.Sort();
        after.Sort();
        double Median(List<double> l) => l[l.Count / 2];
        double Quartile(List<double> l, int q) => l[l.Count * q / 4];
        Console.WriteLine($"before: median {Median(before):F2} ms (quartiles {Quartile(before, 1):F2}–{Quartile(before, 3):F2})");
        Console.WriteLine($"after:  median {Median(after):F2} ms (quartiles {Quartile(after, 1):F2}–{Quartile(after, 3):F2})");
        Console.WriteLine($"after / before: {Median(after) / Median(before):F3}");
    }

    /// <summary>Every material of the scene on a lit stock shader, with its baseline twin.</summary>
    private static List<(Material material, Shader current, Shader baseline)> Swaps(DesktopHost host)
    {
        var baselines = new Dictionary<Shader, Shader>();
        var swaps = new List<(Material, Shader, Shader)>();
        var seen = new HashSet<Material>();
        foreach (var r in host.world.FindAll<MeshRenderer>(includeInactive: true))
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m is null || !seen.Add(m) || m.shader.name is not (Shader.StandardPath or "Shaders/CarBody"))
                {
                    continue;
                }
                if (!baselines.TryGetValue(m.shader, out var baseline))
                {
                    baseline = Baseline(m.shader.name);
                    baselines[m.shader] = baseline;
                }
                swaps.Add((m, m.shader, baseline));
            }
        }
        return swaps;
    }

    private static void Use(List<(Material material, Shader current, Shader baseline)> swaps, DesktopRenderDevice device, bool baseline)
    {
        foreach (var (material, current, old) in swaps)
        {
            material.shader = baseline ? old : current;
        }
        // The old lookup read the map's depths with four plain fetches; the new one has it compare.
        var map = device.shadowMapTexture;
        if (map != 0)
        {
            var filter = baseline ? GlNearest : GlLinear;
            Rlgl.TextureParameters(map, GlMagFilter, filter);
            Rlgl.TextureParameters(map, GlMinFilter, filter);
            Rlgl.EnableTexture(map);
            GlTextureParameters.Set(GlTextureParameters.Texture2D, GlTextureParameters.TextureCompareMode, baseline ? 0 : GlTextureParameters.CompareRefToTexture);
            Rlgl.DisableTexture();
        }
    }

    /// <summary>The stock shader's settings without its variants, over the baseline fragment source.</summary>
    private static Shader Baseline(string assetPath)
    {
        var assets = Engine.Assets.AssetPaths.FindDefaultRoot();
        var file = assetPath + ".shader";
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, file)))!.AsObject();
        json.Remove("variants");
        var name = Path.GetFileName(assetPath);
        string Read(string relative) => relative.EndsWith(".fs", StringComparison.Ordinal)
            ? File.ReadAllText(Path.Combine(BaselineFolder(), name + ".fs"), Encoding.UTF8)
            : File.ReadAllText(Path.Combine(assets, "Shaders", relative), Encoding.UTF8);
        return ShaderFile.Parse(json.ToJsonString(), file, assetPath + " (baseline)", Read);
    }

    private static string BaselineFolder([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "ShaderBaseline");
}
