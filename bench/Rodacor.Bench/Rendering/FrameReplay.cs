using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// One real playground frame, recorded and drawn again four ways, interleaved frame by frame so that
/// all four see the same machine: (a) our device, call for call; (b) the same GL work with
/// minimal state; (c) raylib's default path on the same meshes; (d) a clear and a present alone.
/// Prints each side's median and 90th percentile and their ratios to ours, and checks that (a) and
/// (b) cover the same pixels (else (b) would not be the same work). Under xvfb-run:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- frame-replay [frames] [--drive frames] [--no-shadows] [--shadow-map size] [--caster-error millimetres] [--out folder]</c>.
/// </summary>
internal static class FrameReplay
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var drive = Option(args, "--drive", 90);
        var shadows = !args.Contains("--no-shadows");
        var outIndex = Array.IndexOf(args, "--out");
        var folder = outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : Path.Combine(Path.GetTempPath(), "rodacor-frame-replay");
        Directory.CreateDirectory(folder);

        RecordingDevice? recorder = null;
        DesktopRenderDevice? device = null;
        using var host = PlaygroundWindow.Open(d =>
        {
            device = (DesktopRenderDevice)d;
            recorder = new RecordingDevice(d);
            return recorder;
        }, shadows);
        // The drive: the car leaves the start and the camera follows it, as a player sees it.
        for (var i = 0; i < drive; i++)
        {
            host.world.Step(1f / 60f);
        }
        recorder!.recordNextFrame = true;
        host.world.Step(1f / 60f);
        if (!recorder.recorded)
        {
            Console.Error.WriteLine("frame-replay: no frame was recorded (did the window close?).");
            return 1;
        }
        var calls = recorder.calls;
        // What the map's size costs: every side draws the recorded pass into a map of another size.
        var mapSize = Option(args, "--shadow-map", 0);
        // And what another caster error bound gives (in millimetres; 0 casts at full detail).
        var errorMillimetres = Option(args, "--caster-error", -1);
        if (mapSize > 0 || errorMillimetres >= 0)
        {
            for (var i = 0; i < calls.Count; i++)
            {
                if (calls[i].kind == RecordedCallKind.BeginShadows)
                {
                    var s = calls[i].shadow;
                    var error = errorMillimetres >= 0 ? errorMillimetres / 1000f : s.casterError;
                    calls[i] = calls[i] with { shadow = new ShadowView(s.lightViewProjection, mapSize > 0 ? mapSize : s.mapSize, s.strength, error) };
                }
            }
        }
        var sides = new ReplaySide[]
        {
            new OurReplay(device!, calls),
            new MinimalStateReplay(host.window, calls),
            new RaylibDefaultReplay(host.window, calls),
            new ClearPresentReplay(host.window),
            // What the shadow pass and the blended pass (tyre smoke, glass) cost in this frame.
            new OurReplay(device!, calls, shadowPass: false),
            new OurReplay(device!, calls, sampled: false),
            new OurReplay(device!, calls, blended: false),
            new MinimalStateReplay(host.window, calls, shadowPass: false),
            new MinimalStateReplay(host.window, calls, shadowPass: false, shadowLookup: false),
            // What simplifying the casters saves, and what it changes on screen (kept last).
            new OurReplay(device!, calls, fullCasters: true),
        };
        try
        {
            Describe(calls, (MinimalStateReplay)sides[1], (RaylibDefaultReplay)sides[2], shadows);
            if (!SameImage(sides, folder))
            {
                return 1;
            }
            var times = sides.Select(_ => new List<double>(frames)).ToArray();
            var clock = new Stopwatch();
            for (var i = 0; i < frames + 20; i++)
            {
                for (var s = 0; s < sides.Length; s++)
                {
                    clock.Restart();
                    sides[s].Draw(false);
                    var ms = clock.Elapsed.TotalMilliseconds;
                    // The first frames warm up the JIT and the driver.
                    if (i >= 20)
                    {
                        times[s].Add(ms);
                    }
                }
            }
            var (oursMedian, oursP90) = PlaygroundWindow.Spread(times[0]);
            Console.WriteLine($"{frames} frames each, interleaved (load {Load()}):");
            for (var s = 0; s < sides.Length; s++)
            {
                var (median, p90) = PlaygroundWindow.Spread(times[s]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {sides[s].name,-18} median {median,7:F2} ms ({median / oursMedian:F2}×)  90th percentile {p90,7:F2} ms ({p90 / oursP90:F2}×)"));
            }
            return 0;
        }
        finally
        {
            foreach (var s in sides)
            {
                s.Dispose();
            }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static void Describe(List<RecordedCall> calls, MinimalStateReplay minimal, RaylibDefaultReplay raylib, bool shadows)
    {
        var (draws, casters, quads) = minimal.counts;
        var materials = calls.Where(c => c.kind == RecordedCallKind.DrawMesh).Select(c => c.material).Distinct().Count();
        var cameras = calls.Count(c => c.kind == RecordedCallKind.BeginCamera);
        Console.WriteLine($"recorded frame (shadows {(shadows ? "on" : "off")}): {cameras} camera(s), {draws} draws of {materials} materials, {raylib.triangles:N0} triangles, {casters} shadow casters, {quads} immediate quad batches, {minimal.programCount} programs");
        // What the shadow pass and the blended pass are made of: where waste would show.
        var heavyCasters = calls.Where(c => c.kind == RecordedCallKind.ShadowCaster)
            .GroupBy(c => c.mesh!.name)
            .Select(g => (name: g.Key, count: g.Count(), triangles: g.Sum(c => c.mesh!.TriangleSpan(c.subMesh).Length / 3)))
            .OrderByDescending(x => x.triangles).Take(12);
        Console.WriteLine($"  casters by triangles: {string.Join(", ", heavyCasters.Select(x => $"{x.name} ×{x.count} {x.triangles:N0}"))}; all {calls.Where(c => c.kind == RecordedCallKind.ShadowCaster).Sum(c => c.mesh!.TriangleSpan(c.subMesh).Length / 3):N0} triangles");
        // Each sub-mesh of an unsplit mesh is drawn from the mesh's whole vertex buffer.
        static long Bound(RecordedCall c) => c.mesh!.deviceResource is DesktopMeshBuffers b ? b.PartsOf(c.subMesh).ToArray().Sum(p => (long)p.vertexCount) : 0;
        static long Referenced(RecordedCall c) => c.mesh!.TriangleSpan(c.subMesh).ToArray().Distinct().LongCount();
        var drawn = calls.Where(c => c.kind is RecordedCallKind.DrawMesh or RecordedCallKind.ShadowCaster).ToList();
        Console.WriteLine($"  vertices in the buffers drawn from {drawn.Sum(Bound):N0}, of which the triangles use {drawn.Sum(Referenced):N0} (draws and casters together)");
        var afterOpaque = false;
        var blended = new List<string>();
        foreach (var c in calls)
        {
            afterOpaque = c.kind switch
            {
                RecordedCallKind.EndOpaque => true,
                RecordedCallKind.BeginCamera => false,
                _ => afterOpaque,
            };
            if (afterOpaque && c.kind == RecordedCallKind.DrawMesh)
            {
                blended.Add($"{c.material!.name} ({c.mesh!.TriangleSpan(c.subMesh).Length / 3} tris)");
            }
        }
        Console.WriteLine($"  blended draws: {string.Join(", ", blended.GroupBy(b => b).Select(g => g.Count() > 1 ? $"{g.Key} ×{g.Count()}" : g.Key))}");
    }

    /// <summary>Grabs a frame of each side; ours and the minimal-state one must show the same pixels.</summary>
    private static bool SameImage(ReplaySide[] sides, string folder)
    {
        // One frame each first: the meshes and textures are on the GPU, the programs compiled.
        foreach (var s in sides)
        {
            s.Draw(false);
        }
        var images = new Image?[3];
        string[] names = ["ours", "minimal-state", "raylib-default"];
        for (var s = 0; s < 3; s++)
        {
            images[s] = sides[s].Draw(true);
            Raylib.ExportImage(images[s]!.Value, Path.Combine(folder, $"frame-replay-{names[s]}.png"));
        }
        var (differ, total) = Differing(images[0]!.Value, images[1]!.Value);
        foreach (var image in images)
        {
            Raylib.UnloadImage(image!.Value);
        }
        var share = differ / (double)total;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screenshots in {folder}: ours and minimal-state differ in {differ} of {total} pixels ({share:P2})"));
        var full = sides[^1].Draw(true)!.Value;
        Raylib.ExportImage(full, Path.Combine(folder, "frame-replay-full-casters.png"));
        var ours = sides[0].Draw(true)!.Value;
        var (fullDiffer, _) = Differing(ours, full);
        Raylib.UnloadImage(full);
        Raylib.UnloadImage(ours);
        Console.WriteLine($"  ours and ours with full-detail casters differ in {fullDiffer} of {total} pixels");
        if (sides[0] is OurReplay o)
        {
            var casters = o.casterTriangles;
            Console.WriteLine($"  caster triangles drawn: {casters.Sum(x => x.triangles):N0} ({string.Join(", ", casters.Take(12).Select(x => $"{x.mesh} {x.triangles:N0}"))})");
        }
        if (share > 0.005)
        {
            Console.Error.WriteLine("frame-replay: the minimal-state replay does not draw what ours draws; its time would not be the same work.");
            return false;
        }
        return true;
    }

    /// <summary>Pixels whose colour differs by more than a few steps in a channel.</summary>
    internal static (int differ, int total) Differing(Image a, Image b)
    {
        var differ = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8)
                {
                    differ++;
                }
            }
        }
        return (differ, a.Width * a.Height);
    }
}
