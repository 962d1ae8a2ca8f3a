using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Deformation;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Tools;

namespace Rodacor.Tests.Tools;

/// <summary>The same crash gives the same world bit for bit: twice in one process, in another process, and however slow the frames are.</summary>
public sealed class CrashDeterminismTests
{
    /// <summary>Stalls every frame on the wall clock, as a busy machine would; the manual clock does not see it.</summary>
    private sealed class SlowFrame : Script
    {
        public int milliseconds;

        protected override void Update() => Thread.Sleep(milliseconds);
    }

    /// <summary>Crashes the car into the wall at 100 km/h, repairs it and puts it back, <paramref name="cycles"/> times; the hash after each crash.</summary>
    private static List<string> CrashAndRepair(int cycles, int slowMilliseconds)
    {
        using var host = new HeadlessHost();
        host.world.AddModule(new AssetDatabase(null, typeof(CrashTestCommand).Assembly));
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var scene = CrashTestScene.Create(host.world);
        if (slowMilliseconds > 0)
        {
            new SceneObject("Slow").AddComponent<SlowFrame>().milliseconds = slowMilliseconds;
        }
        var car = scene.car;
        var body = car.GetComponent<Rigidbody>()!;
        var start = car.transform.position;
        var hashes = new List<string>();
        host.Run(20, 0.01f);
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            scene.Launch(100f);
            // Frames of several steps each, as a slow machine runs them.
            host.Run(40, 0.04f);
            hashes.Add(CrashTestRun.WorldHash(host.world));
            foreach (var collider in car.GetComponentsInChildren<ColliderDeform>(includeInactive: true))
            {
                collider.ResetDeformations();
            }
            car.transform.SetPositionAndRotation(start, Quaternion.Identity);
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            host.Run(30, 0.01f);
        }
        return hashes;
    }

    [Fact]
    public async Task Repeated_crashes_and_repairs_give_the_same_world_in_one_process_however_slow_the_frames()
    {
        var first = CrashAndRepair(6, 0);
        // Two more at once on other threads, one of them stalled: worlds side by side in one process
        // share nothing that changes what they compute.
        var others = await Task.WhenAll(Task.Run(() => CrashAndRepair(6, 3)), Task.Run(() => CrashAndRepair(6, 0)));

        Assert.Equal(first, others[0]);
        Assert.Equal(first, others[1]);
        // The cycles themselves are real crashes, not a car standing still.
        Assert.Equal(6, first.Distinct().Count());
    }

    [Fact]
    public void The_crash_test_gives_the_same_hash_in_another_process()
    {
        var here = CrashTestCommand.Measure(100f);
        Assert.NotEmpty(here.colliders);
        Assert.True(here.colliders[0].deformationId > 0, "the car dented");

        var tool = typeof(CrashTestCommand).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { tool, "crash-test", "--speed", "100", "--json" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        using var json = JsonDocument.Parse(output);

        Assert.Equal(here.worldHash, json.RootElement.GetProperty("worldHash").GetString());
    }
}
