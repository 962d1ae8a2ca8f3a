/*
 * Checks the stock car at three levels: the template's parts and stored bindings as loaded, a
 * clone driven through physics frames in a headless world, and the generator's output against the
 * committed files. Each test makes its own HeadlessHost, loads the template through LoadTemplate
 * and, where the car must move or find its parts, works on an instantiated clone. Tests on the
 * road start from OnGround, then run enough frames for the car to settle before they measure.
 * Simulation steps are 1/60 s, so frame counts stand for seconds: 120 frames are 2 s.
 */
using System.Numerics;
using Deformation;
using Rodacor.Content;
using Rodacor.Content.Car;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Content;

/// <summary>The committed stock car: what the generator writes, what the game finds in it, and how its parts move.</summary>
public sealed class StockCarTests
{
    /// <summary>
    /// Adds a new asset database to the host's world on each call, so a test calls it once per
    /// host. What it returns is the template itself; tests that simulate the car instantiate a
    /// clone from it.
    /// </summary>
    private static SceneObject LoadTemplate(HeadlessHost host) =>
        host.world.AddModule(new AssetDatabase(null, typeof(CarBehavior).Assembly)).LoadOrThrow<SceneObject>(StockCarBuilder.CarPath);

    [Fact]
    public void The_template_loads_in_a_fresh_world_with_the_parts_the_game_expects()
    {
        using var host = new HeadlessHost(new LogSinks());
        var car = LoadTemplate(host);

        Assert.Equal("Player", car.tag);
        Assert.All(car.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(8, t.sceneObject.layer));
        var hull = car.transform.Find("body")!.sceneObject;
        var collider = hull.GetComponent<ColliderDeform>()!;
        Assert.True(hull.GetComponent<MeshCollider>()!.convex);
        Assert.InRange(collider.vertexCount, 300, 2000);
        Assert.True(collider.vertexCount <= 10_922);
        Assert.NotNull(car.GetComponent<VehicleCollisionsManager>());
        Assert.NotNull(car.GetComponent<CarDriverBehavior>());

        // Every visible panel, glass and lamp follows the hull through a valid binding; glass and lamps can break.
        var meshes = car.GetComponentsInChildren<MeshDeform>(includeInactive: true);
        // Inactive objects are included in the search, so parts hidden at the start have to be
        // bound correctly too.
        Assert.True(meshes.Length >= 25, $"{meshes.Length} deformable meshes");
        Assert.All(meshes, m =>
        {
            // The same instance is required, not an equal one: a panel bound to another collider
            // would not follow this hull's dents.
            Assert.Same(collider, m.colliderDeform);
            Assert.True(m.CheckVertexWeights(), m.name);
        });
        var breakable = meshes.Where(m => m.brokenObject is not null).Select(m => m.name).ToList();
        foreach (var name in new[] { "windscreen", "rear_glass", "glass_fl", "glass_fr", "glass_rl", "glass_rr", "head_lamp_l", "head_lamp_r", "tail_lamp_l", "tail_lamp_r" })
        {
            Assert.Contains(name, breakable);
        }
        // Counts vertices per holder, so a mesh shared by several holders counts once for each, as
        // it is drawn once for each.
        var visible = car.GetComponentsInChildren<MeshHolder>(includeInactive: true).Where(h => h.sceneObject.activeSelf).Sum(h => h.sharedMesh!.vertexCount);
        Assert.True(visible > 15_000, $"{visible} visible vertices");

        // Four doors, hood and trunk on hinges; two bumpers held fixed; each with its own mesh and collider.
        var parts = car.GetComponentsInChildren<VehicleComponent>(includeInactive: true).ToDictionary(p => p.compTag);
        Assert.Equal(8, parts.Count);
        Assert.All(parts.Values, p =>
        {
            Assert.True(p.CheckVertexWeights(), p.name);
            Assert.NotNull(p.GetComponent<MeshCollider>());
            Assert.NotNull(p.GetComponent<MeshHolder>()!.sharedMesh);
            // The expected type follows from the tag: the two bumpers must be Fixed, and whatever
            // else is among the eight parts must be a Hinge.
            Assert.Equal(p.compTag is VehicleComponent.ComponentTags.FrontBumper or VehicleComponent.ComponentTags.BackBumper
                ? VehicleComponent.ComponentTypes.Fixed : VehicleComponent.ComponentTypes.Hinge, p.type);
        });

        // The drivetrain of a small sports car.
        var drive = car.GetComponent<CarBehavior>()!;
        Assert.Equal(6, drive.transmission!.gearsCount);
        Assert.NotNull(drive.turbo);
        Assert.NotNull(drive.nitro);
        Assert.InRange(car.GetComponent<Rigidbody>()!.mass, 1100f, 1250f);
        Assert.Equal(RigidbodyInterpolation.Interpolate, car.GetComponent<Rigidbody>()!.interpolation);
        var wheels = car.GetComponent<WheelsBehavior>()!;
        Assert.Equal(4, wheels.wheels.Length);
        Assert.True(wheels.CheckVertexWeights());

        // These objects are looked up by name, so renaming one in the generator breaks the lookup
        // without any compile error.
        foreach (var marker in new[] { "driver_camera_pos", "speaker_fl", "speaker_fr", "speaker_rl", "speaker_rr", "light_head_l", "light_head_r", "light_tail_l", "light_tail_r" })
        {
            Assert.NotNull(car.transform.Find(marker));
        }
        var interior = car.transform.Find("interior")!;
        Assert.NotNull(interior.GetComponentInChildren<WheelDriver>(includeInactive: true));
        Assert.Equal(2, interior.sceneObject.GetComponentsInChildren<PainelPointer>(includeInactive: true).Length);
    }

    [Fact]
    public void Every_stored_binding_maps_the_hulls_axes_to_its_parts_as_the_placed_car_does()
    {
        // The parts are unrotated against the hull, so the stored maps are plain scale ratios: the
        // same whichever way round the rotation is taken.
        using var host = new HeadlessHost(new LogSinks());
        var car = EngineObject.Instantiate(LoadTemplate(host), Vector3.Zero, Quaternion.Identity);
        var hull = car.GetComponentInChildren<ColliderDeform>()!.transform;
        var parts = car.GetComponentsInChildren<ComponentDeform>(includeInactive: true);
        Assert.NotEmpty(parts);
        Assert.All(parts, part =>
        {
            var k = part.transform;
            // Recomputes the map from the rotations and scales of the placed clone, to be held
            // against the matrix stored in the asset. A part rescaled in the generator without its
            // binding being rebuilt shows up as a difference here.
            var expected = ComponentDeform.ColliderToComponent(hull.rotation, hull.lossyScale, k.rotation, k.lossyScale);
            var stored = part.vertexWeights!.transformationMatrix;
            for (var row = 0; row < 3; row++)
            {
                for (var column = 0; column < 3; column++)
                {
                    // The tolerance of 0.00001 is absolute and applies to each of the nine
                    // rotation and scale entries; the rest of the matrix is not compared.
                    Assert.True(MathF.Abs(expected[row, column] - stored[row, column]) < 1e-5f, $"{part.name} [{row},{column}]: {stored[row, column]} against {expected[row, column]}");
                }
            }
        });
    }

    [Fact]
    public void A_clone_finds_its_wheels_rims_and_tyres_and_stays_within_the_triangle_budget()
    {
        using var host = new HeadlessHost(new LogSinks());
        var car = EngineObject.Instantiate(LoadTemplate(host), Vector3.Zero, Quaternion.Identity);
        // One frame runs before the wheels are inspected, so that the clone's components have had
        // their first update.
        host.Run(1);

        var wheels = car.GetComponent<WheelsBehavior>()!;
        Assert.All(wheels.wheels, w =>
        {
            Assert.NotNull(w.graphics!.rim);
            Assert.NotNull(w.graphics.tire);
        });
        // Counts what is drawn: inactive objects are left out of the search this time, and each
        // submesh gives its index count divided by three, so 300 indices make 100 triangles.
        var triangles = 0;
        foreach (var holder in car.GetComponentsInChildren<MeshHolder>())
        {
            for (var s = 0; s < holder.sharedMesh!.subMeshCount; s++)
            {
                triangles += holder.sharedMesh.TriangleSpan(s).Length / 3;
            }
        }
        // About 4,000 of them are the cabin's rounded seats, dashboard and mirrors, seen close from the driver's seat.
        Assert.InRange(triangles, 25_000, 45_000);
    }

    [Fact]
    public void The_car_rests_on_its_wheels_with_its_origin_at_the_ground()
    {
        using var host = new HeadlessHost(new LogSinks());
        var car = OnGround(host);
        // Two seconds give the suspension time to settle; measured earlier, the height could still
        // be that of a car dropping or bouncing.
        host.Run(120, 1f / 60f);

        Assert.InRange(car.transform.position.Y, -0.03f, 0.03f);
        // The up vector's Y is the cosine of the tilt, so 0.999 allows a lean of about 2.5
        // degrees.
        Assert.True(car.transform.up.Y > 0.999f);
        Assert.All(car.GetComponent<WheelsBehavior>()!.wheels, w => Assert.True(w.collider!.isGrounded));
    }

    [Fact]
    public void Doors_swing_out_about_their_front_edges_and_the_hood_and_hatch_lift_at_their_free_ends()
    {
        using var host = new HeadlessHost(new LogSinks());
        var car = OnGround(host);
        // Half a second of settling comes first, so that the latch positions recorded below are
        // those of a car at rest.
        host.Run(30, 1f / 60f);
        // The parts are opened through the controller, as a player's request would be, so the path
        // from the controller to the driver behaviour to the part is tested as well.
        var front = new SceneObject("controls").AddComponent<CarController>();
        front.carDriverBehavior = car.GetComponent<CarDriverBehavior>();
        var parts = car.GetComponentsInChildren<VehicleComponent>().ToDictionary(p => p.compTag);
        // Latch positions in the car's frame, as the car may roll a little meanwhile.
        Vector3 Latch(VehicleComponent p) => car.transform.InverseTransformPoint(p.transform.TransformPoint(p.point1));
        // Stores plain position values while the parts are shut; both the opening and the closing
        // checks measure from these.
        var latchBefore = parts.ToDictionary(p => p.Key, p => Latch(p.Value));

        // Ids 0 to 5 have to cover the six hinged parts between them, because the check below
        // wants each hinge open.
        for (var id = 0; id < 6; id++)
        {
            front.OpenComponent(id);
        }
        host.Run(90, 1f / 60f);

        // Reads the latch afresh on each call, so the same function gives the opening distance now
        // and the remaining gap after closing.
        Vector3 Moved(VehicleComponent.ComponentTags tag) => Latch(parts[tag]) - latchBefore[tag];
        // Left is negative X and right is positive X in the car's frame. A door hinged at the
        // wrong edge or turning inwards would move its latch the other way or too little.
        Assert.All(new[] { VehicleComponent.ComponentTags.LeftDoor, VehicleComponent.ComponentTags.LeftBackDoor }, t => Assert.True(Moved(t).X < -0.3f, $"{t}: {Moved(t)}"));
        Assert.All(new[] { VehicleComponent.ComponentTags.RightDoor, VehicleComponent.ComponentTags.RightBackDoor }, t => Assert.True(Moved(t).X > 0.3f, $"{t}: {Moved(t)}"));
        Assert.True(Moved(VehicleComponent.ComponentTags.Hood).Y > 0.3f, $"hood: {Moved(VehicleComponent.ComponentTags.Hood)}");
        Assert.True(Moved(VehicleComponent.ComponentTags.Trunk).Y > 0.3f, $"trunk: {Moved(VehicleComponent.ComponentTags.Trunk)}");
        Assert.All(parts.Values.Where(p => p.type == VehicleComponent.ComponentTypes.Hinge), p => Assert.True(p.isOpen, p.name));

        // Asked again, they close.
        for (var id = 0; id < 6; id++)
        {
            front.OpenComponent(id);
        }
        host.Run(120, 1f / 60f);
        // The bumpers are checked here too: they were not asked to move, and must still be within
        // 5 cm of where they started.
        Assert.All(parts.Values, p => Assert.True(Moved(p.compTag).Length() < 0.05f, $"{p.name}: {Moved(p.compTag)}"));
    }

    [Fact]
    public void Flat_out_from_a_standstill_it_reaches_a_hundred_in_the_time_of_a_small_sports_car()
    {
        using var host = new HeadlessHost(new LogSinks());
        // The longer ground leaves 580 m in front of the origin, so the car does not run off the
        // end before the time is taken.
        var car = OnGround(host, length: 600f);
        host.Run(30, 1f / 60f);
        var drive = car.GetComponent<CarBehavior>()!;
        // The pedal is pressed once and stays down; nothing in the loop presses it again.
        car.GetComponent<CarDriverBehavior>()!.Acceleration(true);

        var frames = 0;
        // The cap of 720 frames, 12 s, ends the loop for a car that never gets there. It lies
        // beyond the 10 s allowed below, so such a car fails the range check instead of hanging
        // the test.
        while (drive.speed < 100f && frames < 60 * 12)
        {
            host.Run(1, 1f / 60f);
            frames++;
        }
        // Frames become seconds at 60 a second: 480 frames are 8 s, and the accepted range is 420
        // to 600 frames.
        Assert.InRange(frames / 60f, 7f, 10f);
        Assert.True(drive.gear >= 3);
    }

    [Fact]
    public void The_generator_writes_exactly_the_committed_assets()
    {
        var root = Path.Combine(Path.GetTempPath(), "rodacor-car-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, CarCommand.Run(root, output, error));
            Assert.Equal("", error.ToString());

            var committed = Path.Combine(AssetDatabase.FindDefaultRoot(), StockCarBuilder.Folder);
            var made = Path.Combine(root, StockCarBuilder.Folder);
            var files = Directory.GetFiles(made, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(made, f)).Order().ToList();
            // Compares the sorted names first, so a committed file that the generator no longer
            // writes is caught as well.
            Assert.Equal(files, Directory.GetFiles(committed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(committed, f)).Order().ToList());
            foreach (var file in files)
            {
                Assert.True(File.ReadAllBytes(Path.Combine(made, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, file))),
                    $"{file} differs from the committed one: run `dotnet run --project tools/Rodacor.Content -- car` and commit the result.");
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>A clone of the stock car at the origin on a flat ground stretching <paramref name="length"/> metres ahead.</summary>
    private static SceneObject OnGround(HeadlessHost host, float length = 50f)
    {
        // The box is 1 m thick and centred at Y = -0.5, which puts its top at Y = 0, the height of
        // the car's origin. Along Z it runs from -20 to length - 20: with the default 50 that is
        // -20 to 30, so there is ground behind the car as well as in front.
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, length / 2f - 20f);
        ground.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, length);
        return EngineObject.Instantiate(LoadTemplate(host), Vector3.Zero, Quaternion.Identity);
    }
}
