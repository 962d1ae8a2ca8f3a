using System.Numerics;
using Game.Controls;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Window;

/// <summary>
/// The game in a real window (under xvfb-run), as a player starts it. One window at a time: the
/// tests of this class run one after another, alone.
/// </summary>
[Collection(WholeGameWindowCollection.Name)]
public class GameWindowTests
{
    [WindowFact]
    public void Autodrive_frames_and_a_screenshot_from_the_command_line_exit_0_with_a_full_picture()
    {
        // The game in a process of its own, as a player starts it: its window is the only one there.
        var folder = Directory.CreateTempSubdirectory("rodacor-shot-").FullName;
        var file = Path.Combine(folder, "p.png");
        try
        {
            var game = typeof(CommandLine).Assembly.Location;
            var start = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = folder,
            };
            foreach (var arg in new[] { "exec", game, "--frames", "90", "--autodrive", "--screenshot", file })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = System.Diagnostics.Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the game did not exit within two minutes");

            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {error.Result}{output.Result}");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // A blank or single-coloured 1280 × 720 frame compresses to a few kilobytes; the playground does not.
            Assert.True(bytes.Length > 100_000, $"{bytes.Length} bytes");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void The_car_driving_ahead_is_on_screen_where_its_bounds_project_under_a_sky_and_ground()
    {
        using var host = new DesktopHost(new DesktopHostOptions { vsync = false });
        GameSetup.Prepare(host.world);
        host.world.scenes.sceneLoaded += (_, _) =>
        {
            foreach (var c in host.world.FindAll<PlayerControls>())
            {
                c.autodrive = true;
                c.playerControlsPath = Path.Combine(Path.GetTempPath(), "rodacor-no-such-controls.json");
            }
        };
        GameSetup.LoadFirstScene(host.world, null);
        host.RunFrames(120);
        var grab = new SceneObject("grab").AddComponent<FrameGrab>();
        var car = host.world.FindWithTag("Player")!;
        Assert.True(car.GetComponent<CarDriverBehavior>()!.accelerating);

        grab.GrabNextFrame();
        host.RunFrames(1);
        var withCar = grab.frame!;
        var rect = ProjectedBounds(car, Camera.main!);
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.enabled = false;
        }
        grab.GrabNextFrame();
        host.RunFrames(1);
        var withoutCar = grab.frame!;

        // Not blank: the sky above is bluer than the ground below.
        var sky = withCar.GetPixel(withCar.width / 2, withCar.height - 5);
        var ground = withCar.GetPixel(withCar.width / 4, 5);
        Assert.True(sky.b > sky.r && sky.b > 0.5f, $"sky {sky}");
        Assert.True(MathF.Abs(sky.b - ground.b) > 0.2f, $"sky {sky}, ground {ground}");

        // The car covers a fair part of the screen where its bounds project, and its pixels go when it is hidden.
        Assert.True(rect.width > 80f && rect.height > 40f, $"{rect}");
        Assert.True(rect.xMin >= 0f && rect.xMax <= withCar.width && rect.yMin >= 0f && rect.yMax <= withCar.height, $"{rect}");
        var changed = 0;
        var total = 0;
        for (var y = (int)rect.yMin; y < (int)rect.yMax; y += 2)
        {
            for (var x = (int)rect.xMin; x < (int)rect.xMax; x += 2)
            {
                total++;
                var a = withCar.GetPixel(x, y);
                var b = withoutCar.GetPixel(x, y);
                if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.15f)
                {
                    changed++;
                }
            }
        }
        Assert.True(changed > total * 0.3f, $"{changed} of {total} pixels in {rect} show the car");
    }

    [WindowFact]
    public void A_quick_key_tap_and_a_quick_click_between_two_frames_both_work()
    {
        using var host = new DesktopHost(new DesktopHostOptions { vsync = false });
        GameSetup.Prepare(host.world);
        host.world.scenes.sceneLoaded += (_, _) =>
        {
            foreach (var c in host.world.FindAll<PlayerControls>())
            {
                c.playerControlsPath = Path.Combine(Path.GetTempPath(), "rodacor-no-such-controls.json");
            }
        };
        GameSetup.LoadFirstScene(host.world, null);
        host.RunFrames(10);
        var controls = host.world.FindFirst<PlayerControls>()!;
        Assert.False(controls.helpShown);
        Assert.False(controls.cameras!.inDriverSeat);

        using var _ = Xdotool.Lock();
        // Press and release, both before the game reads the window's events again; a window
        // another test process opens takes the focus, so a lost one is tried again.
        for (var attempt = 0; attempt < 3 && !controls.helpShown; attempt++)
        {
            Xdotool.Run(Xdotool.OnOwnWindow("key --delay 0 F1"));
            RunUntil(host, () => controls.helpShown);
        }
        Assert.True(controls.helpShown, "the F1 tap was lost");

        // The CAMERA button, at the top right (window pixels from the top-left).
        for (var attempt = 0; attempt < 3 && !controls.cameras.inDriverSeat; attempt++)
        {
            Xdotool.Run(Xdotool.OnOwnWindow("mousemove --window %1 1181 72 click 1"));
            RunUntil(host, () => controls.cameras.inDriverSeat);
        }
        Assert.True(controls.cameras.inDriverSeat, "the click on CAMERA was lost");
    }

    /// <summary>Frames until <paramref name="done"/> (the X server delivers events a moment later), at most a second's worth.</summary>
    private static void RunUntil(DesktopHost host, Func<bool> done)
    {
        for (var i = 0; i < 60 && !done(); i++)
        {
            Thread.Sleep(15);
            host.RunFrames(1);
        }
        host.RunFrames(2);
    }

    /// <summary>The screen rectangle (pixels from the bottom-left) of the car's shown meshes.</summary>
    private static Rect ProjectedBounds(SceneObject car, Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var holder in car.GetComponentsInChildren<MeshHolder>())
        {
            if (holder.sharedMesh is not { } mesh)
            {
                continue;
            }
            var b = mesh.bounds;
            var toWorld = holder.transform.localToWorldMatrix;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
