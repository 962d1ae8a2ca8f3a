/*
 * Plays a fixed script on a desktop host and saves a picture at four points of it, then can
 * compare those pictures with an earlier set. Run moves the one world along with Steps, and Shot
 * asks for a capture and steps the frames that produce it. Each stage starts from the state the
 * last one left, so changing a frame count or an action also shifts the pictures after it. The
 * comparison runs once the host is disposed, and works from the PNG files alone.
 */
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using UI.Menus;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The same frames of the game, step for step (fixed 1/60 s frames, no wall clock), as PNG files,
/// so that two builds of the renderer can be compared pixel by pixel: the playground with the car
/// driving in circles, and the tuning shop. Under xvfb-run:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- still-frames DIR [--compare OTHER-DIR]</c>.
/// With <c>--compare</c> each picture is compared with the one of the same name in the other folder.
/// </summary>
public static class StillFrames
{
    /// <summary>
    /// The time step of each frame, passed to the world in place of measured time; 300 frames are
    /// thus 5 seconds of game time, however long they take to draw.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Writes the pictures (and compares them when asked).</summary>
    public static void Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("still-frames: give the folder to write into.");
            return;
        }
        var folder = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(folder);
        // The settings path lies in the output folder, so the run does not depend on settings kept
        // elsewhere.
        using (var host = new DesktopHost(new DesktopHostOptions { vsync = false, settingsPath = Path.Combine(folder, "settings.json") }))
        {
            Playground.BenchGame.LoadPlayground(host.world);
            Steps(host, 30);
            var device = host.world.GetModule<RenderModule>()!.device as DesktopRenderDevice;
            // With another kind of device the counters stay at default on both sides of the shot,
            // and the pictures are still taken.
            var before = device?.counters ?? default;
            Shot(host, folder, "start");
            Console.WriteLine($"start: {(device?.counters ?? default) - before} (two frames)");
            var car = host.world.FindWithTag("Player")!;
            var shop = host.world.FindFirst<CarShopController>()!;
            car.transform.SetPositionAndRotation(shop.transform.position, shop.transform.rotation);
            Steps(host, 300);
            shop.RequestEnter();
            Steps(host, 90);
            // Read again right before the shot, so that the 390 frames stepped since the last one
            // are left out of the difference.
            before = device?.counters ?? default;
            Shot(host, folder, "shop");
            Console.WriteLine($"shop: {(device?.counters ?? default) - before} (two frames)");
            // Only reported: the script goes on to the menu either way.
            if (!shop.isInShop)
            {
                Console.Error.WriteLine("still-frames: the car did not go into the shop.");
            }
            var menu = shop.carTuningMenu!;
            // The selection moves smoothly, so 90 frames (1.5 s) pass before Select acts on it.
            menu.selectionMenu!.itemsSnap!.SelecteItemSmooth(1);
            Steps(host, 90);
            menu.selectionMenu.Select();
            Steps(host, 30);
            menu.selectionMenu.itemsSnap.SelecteItemSmooth(2);
            Steps(host, 90);
            Shot(host, folder, "shop-wheels");
            menu.selectionMenu.Back();
            Steps(host, 10);
            menu.selectionMenu.Back();
            Steps(host, 90);

            var driver = car.GetComponent<CarDriverBehavior>()!;
            driver.HandBrake(false);
            driver.Acceleration(true);
            driver.Turning(1);
            Steps(host, 150);
            before = device?.counters ?? default;
            Shot(host, folder, "playground");
            Console.WriteLine($"playground: {(device?.counters ?? default) - before} (two frames)");
        }
        var other = Array.IndexOf(args, "--compare");
        if (other >= 0 && other + 1 < args.Length)
        {
            foreach (var name in new[] { "start", "shop", "shop-wheels", "playground" })
            {
                // The other folder's picture goes first, so it is the one shown dimmed in the
                // diff.
                Compare(Path.Combine(Path.GetFullPath(args[other + 1]), name + ".png"), Path.Combine(folder, name + ".png"), Path.Combine(folder, name + "-diff.png"));
            }
        }
    }

    private static void Steps(DesktopHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.world.Step(Frame);
        }
    }

    private static void Shot(DesktopHost host, string folder, string name)
    {
        // The request has to come before the steps, since it is for a frame still to be drawn.
        host.CaptureNextFrame(Path.Combine(folder, name + ".png"));
        Steps(host, 2);
    }

    /// <summary>
    /// Compares two pictures of the same size; with <paramref name="diffPath"/> also writes a picture of
    /// where they differ (those pixels in magenta over the first picture dimmed).
    /// </summary>
    internal static void Compare(string a, string b, string? diffPath = null)
    {
        var image = ImageDecoder.Decode(File.ReadAllBytes(a), a, ImageKind.Png, "a");
        var width = image.width;
        var left = image.GetPixels32();
        var right = ImageDecoder.Decode(File.ReadAllBytes(b), b, ImageKind.Png, "b").GetPixels32();
        if (left.Length != right.Length)
        {
            Console.WriteLine($"{Path.GetFileName(b)}: sizes differ");
            return;
        }
        var differ = 0;
        var largest = 0;
        // Stays -1 while no pixel differs, which leaves the position out of the report.
        var at = -1;
        var visible = 0;
        // Inverted bounds, so the first differing pixel sets all four.
        var (minX, minY, maxX, maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        var diff = diffPath is null ? null : new Engine.Mathematics.Color32[left.Length];
        for (var i = 0; i < left.Length; i++)
        {
            // The largest difference of the three colour channels, alpha left out: (10, 20, 30)
            // against (12, 20, 25) gives 5.
            var d = Math.Max(Math.Max(Math.Abs(left[i].r - right[i].r), Math.Abs(left[i].g - right[i].g)), Math.Abs(left[i].b - right[i].b));
            if (diff is not null)
            {
                diff[i] = d > 0 ? new Engine.Mathematics.Color32(255, 0, 255, 255) : new Engine.Mathematics.Color32((byte)(left[i].r / 3), (byte)(left[i].g / 3), (byte)(left[i].b / 3), 255);
            }
            if (d > 0)
            {
                differ++;
                // A difference of exactly 8 is not counted here, though it counts in differ.
                visible += d > 8 ? 1 : 0;
                (minX, minY, maxX, maxY) = (Math.Min(minX, i % width), Math.Min(minY, i / width), Math.Max(maxX, i % width), Math.Max(maxY, i / width));
                // Strictly greater, so among equal differences the first pixel found is reported.
                if (d > largest)
                {
                    largest = d;
                    at = i;
                }
            }
        }
        if (diff is not null && diffPath is not null)
        {
            File.WriteAllBytes(diffPath, PngEncoder.Encode(diff, width, left.Length / width, alpha: false));
        }
        var box = differ == 0 ? "" : $", {visible} by more than 8, within x {minX}..{maxX}, y {minY}..{maxY}";
        // Pixels are stored row by row from the bottom: at width 1280, index 2565 is x 5, y 2.
        Console.WriteLine($"{Path.GetFileName(b)}: {differ} of {left.Length} pixels differ, by at most {largest} of 255{(at < 0 ? "" : $" (at x {at % width}, y {at / width} from the bottom)")}{box}");
    }
}
