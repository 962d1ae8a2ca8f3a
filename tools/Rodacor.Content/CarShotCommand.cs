/*
 * Adds a console command that renders the stock car in a window and saves one picture of it.
 * Create declares the options and hands their parsed values to Run, which looks up the view by
 * name and starts the desktop host with a callback that builds the scene. That callback puts the
 * car either in the crash scene or on a tiled floor, then attaches small scripts and a camera.
 * From then on the scripts work frame by frame: ShotOpener opens parts at a set frame, and
 * ShotFollow places the camera from the car's current position.
 */
using System.CommandLine;
using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Tools;

namespace Rodacor.Content;

/// <summary>
/// <c>car-shot --view NAME --out FILE [--crash KMH]</c>: opens a window, puts a clone of the stock
/// car on a floor (or into the crash scene, driven at the wall) and saves a picture from one of a
/// few fixed views. For looking at the generated car; needs a display (Xvfb will do).
/// </summary>
internal static class CarShotCommand
{
    /// <summary>
    /// Eye and target are offsets from the car's position along the world axes, with the nose
    /// towards +Z: "front" looks from z = 7 back at the car. Names are matched case-sensitively,
    /// and the help text and the error message both list these keys, so a new entry shows up there
    /// by itself.
    /// </summary>
    private static readonly Dictionary<string, (Vector3 eye, Vector3 target, float fov)> s_views = new()
    {
        ["front3q"] = (new Vector3(-4.2f, 1.7f, 5.2f), new Vector3(0, 0.6f, 0.1f), 40f),
        ["rear3q"] = (new Vector3(4.4f, 1.9f, -5.0f), new Vector3(0, 0.6f, -0.2f), 40f),
        ["side"] = (new Vector3(-7.5f, 0.9f, 0f), new Vector3(0, 0.62f, 0f), 36f),
        ["front"] = (new Vector3(0f, 1.0f, 7f), new Vector3(0, 0.62f, 0f), 28f),
        ["rear"] = (new Vector3(0f, 1.2f, -7f), new Vector3(0, 0.62f, 0f), 28f),
        ["top"] = (new Vector3(-0.01f, 9f, 0.5f), new Vector3(0, 0.6f, 0f), 34f),
        ["cabin"] = (new Vector3(-0.37f, 1.13f, -0.36f), new Vector3(-0.3f, 0.95f, 1.5f), 70f),
        ["door"] = (new Vector3(-3.8f, 1.6f, 2.6f), new Vector3(0, 0.7f, 0f), 45f),
        // The driver's own view, as the driver camera shows it at spawn and looking round by its 60 degrees.
        ["seat"] = (Car.InteriorModel.eyes, Car.InteriorModel.eyes + Vector3.UnitZ, 80f),
        ["seatleft"] = (Car.InteriorModel.eyes, Car.InteriorModel.eyes + new Vector3(-0.866f, 0f, 0.5f), 80f),
        ["seatright"] = (Car.InteriorModel.eyes, Car.InteriorModel.eyes + new Vector3(0.866f, 0f, 0.5f), 80f),
        ["cluster"] = (new Vector3(-0.37f, 1.13f, -0.36f), new Vector3(-0.37f, 0.975f, 0.40f), 16f),
        ["apillar"] = (new Vector3(-2.2f, 1.3f, 1.6f), new Vector3(-0.75f, 0.9f, 0.65f), 30f),
        ["arch"] = (new Vector3(-2.6f, 0.55f, 2.2f), new Vector3(-0.8f, 0.35f, 1.2f), 30f),
        ["grille"] = (new Vector3(-0.9f, 0.8f, 3.6f), new Vector3(0f, 0.42f, 1.8f), 24f),
        // In front of the crash wall there is room only beside the nose.
        ["crash"] = (new Vector3(-4.2f, 2.0f, 1.7f), new Vector3(0, 0.6f, 0.9f), 50f),
        ["crashside"] = (new Vector3(-5.5f, 1.2f, -1.5f), new Vector3(0, 0.6f, 0.4f), 45f),
    };

    public static Command Create(TextWriter error)
    {
        var view = new Option<string>("--view") { Description = "One of: " + string.Join(", ", s_views.Keys), DefaultValueFactory = _ => "front3q" };
        var output = new Option<string>("--out") { Description = "PNG file to write.", DefaultValueFactory = _ => "car.png" };
        var crash = new Option<float?>("--crash") { Description = "Drive into the crash wall at this speed (km/h) first, and show the result." };
        var open = new Option<string?>("--open") { Description = "Open parts first: any of hood, doors, trunk, comma separated." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture.", DefaultValueFactory = _ => 40 };
        var lamps = new Option<string?>("--lamps") { Description = "Light lamps first: brake, reverse, or both, comma separated." };
        var command = new Command("car-shot", "Save a picture of the stock car from a fixed view (needs a display).") { view, output, crash, open, frames, lamps };
        // The view and the file have default values, so both are non-null here; crash, open and
        // lamps stay null when not given, which Run takes as not asked for.
        command.SetAction(parse => Run(parse.GetValue(view)!, parse.GetValue(output)!, parse.GetValue(crash), parse.GetValue(open), parse.GetValue(frames), error, parse.GetValue(lamps)));
        return command;
    }

    private static int Run(string viewName, string file, float? crash, string? open, int frames, TextWriter error, string? lamps = null)
    {
        // Checked before the host starts, so a mistyped name ends with code 2 and the list of
        // views, without opening a window.
        if (!s_views.TryGetValue(viewName, out var view))
        {
            error.WriteLine($"rodacor-content: no view {viewName}; views: {string.Join(", ", s_views.Keys)}");
            return 2;
        }
        // A relative file name is resolved against the current directory here. The frame count
        // also limits what the picture can show: parts open on the 20th update, so the default of
        // 40 leaves about 20 frames for them to move, and a count below 20 ends before they open.
        var options = new DesktopHostOptions { width = 1280, height = 720, frames = frames, screenshotPath = Path.GetFullPath(file), vsync = false };
        return DesktopHost.Run(options, host =>
        {
            var world = host.world;
            // Must come before the car is loaded: the floor branch gets this module back through
            // RequireModule.
            world.AddModule(new AssetDatabase(null, typeof(Vehicles.Land.Car.CarBehavior).Assembly));
            SceneObject car;
            Vector3 origin;
            Quaternion turn = Quaternion.Identity;
            // Tests for a value, not for a speed above zero: --crash 0 still uses the crash scene.
            if (crash is { } speed)
            {
                var scene = CrashTestScene.Create(world);
                scene.Launch(speed);
                car = scene.car;
                origin = car.transform.position;
            }
            else
            {
                var floor = new SceneObject("Floor");
                // The box is 1 m high and centred at -0.5, so its top lies at y = 0, where the car
                // is placed. The tiles sit at local y = 0.5 and so come out at that same height.
                floor.transform.position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
                var tiles = new MeshBuilder();
                for (var x = -15; x < 15; x++)
                {
                    for (var z = -15; z < 15; z++)
                    {
                        // In C# the remainder of a negative odd sum is -1, so comparing with 0
                        // keeps the chequer pattern regular across the origin.
                        var shade = (byte)((x + z) % 2 == 0 ? 150 : 132);
                        tiles.FlatQuad(new Vector3(x, 0.5f, z), new Vector3(x, 0.5f, z + 1), new Vector3(x + 1, 0.5f, z + 1), new Vector3(x + 1, 0.5f, z), Vector3.UnitY, new Color32(shade, shade, (byte)(shade + 6), 255));
                    }
                }
                floor.AddComponent<MeshHolder>().sharedMesh = tiles.ToMesh("floor");
                floor.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "floor" };
                car = EngineObject.Instantiate(world.RequireModule<AssetDatabase>().LoadOrThrow<SceneObject>(CrashTestScene.CarPath), Vector3.Zero, Quaternion.Identity);
                origin = Vector3.Zero;
            }
            // Sits on the car's own object because it searches for parts from there downwards.
            var opener = car.AddComponent<ShotOpener>();
            opener.parts = open ?? "";
            car.AddComponent<ShotLamps>().lamps = lamps ?? "";
            var camera = new SceneObject("Shot Camera").AddComponent<Camera>();
            camera.depth = 10f;
            camera.fieldOfView = view.fov;
            camera.nearClipPlane = 0.05f;
            var follow = camera.sceneObject.AddComponent<ShotFollow>();
            follow.target = car.transform;
            follow.eye = view.eye;
            follow.look = view.target;
            _ = origin;
            _ = turn;
        }, null, error);
    }

    /// <summary>Opens the asked-for parts once the car has started and settled (parts opened before their start would hinge on the world).</summary>
    private sealed class ShotOpener : Script
    {
        public string parts = "";
        private int m_frames;

        protected override void Update()
        {
            // The counter goes up before the test, so the parts are opened once, on the 20th
            // update, and later updates return here.
            if (++m_frames != 20 || parts.Length == 0)
            {
                return;
            }
            foreach (var part in GetComponentsInChildren<Vehicles.VehicleComponent>())
            {
                var name = part.name;
                // The list is not split at commas: a part opens when its whole name occurs
                // somewhere in the text, case-sensitively. "doors" is a group word, matching each
                // name that starts with "door". With "hood,doors", the part "hood" passes the
                // second test and the doors pass the first.
                if (parts.Contains("doors", StringComparison.Ordinal) && name.StartsWith("door", StringComparison.Ordinal) || parts.Contains(name, StringComparison.Ordinal))
                {
                    part.Open();
                }
            }
        }
    }

    /// <summary>Keeps the shot camera at its view relative to the car, wherever the crash has put it.</summary>
    private sealed class ShotFollow : Script
    {
        public Transform? target;
        public Vector3 eye;
        public Vector3 look;

        protected override void LateUpdate()
        {
            if (target is null)
            {
                return;
            }
            var p = target.position;
            // Only the car's position is followed, not its rotation: a car spun round by the crash
            // shows the camera another side.
            transform.position = p + eye;
            // Uses the position set just above, so the car's position cancels out and the
            // direction is look - eye, for "side" (7.5, -0.28, 0). Swapping the two lines would
            // aim from the previous frame's place.
            transform.rotation = Rotations.LookRotation(p + look - transform.position);
        }
    }
}
