/*
 * Starts the real game scenes headless through PlaygroundRun and checks the playground a player
 * meets: the car's place and its links to controls and cameras, surface friction, the crash wall
 * and the size of the scene. Each test builds its own run, whose constructor has already loaded
 * the scenes and stepped four frames. Only the autodrive test then moves time forward.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Playground;

public class PlaygroundSceneTests
{
    [Fact]
    public void The_game_starts_in_the_playground_with_the_car_at_the_origin_facing_ahead_and_handed_to_controls_and_cameras()
    {
        using var run = new PlaygroundRun();

        Assert.Equal("Playground", run.world.scenes.activeScene.name);
        Assert.Contains(run.world.scenes.loaded, s => s.path == "Scenes/Car");
        var car = run.car;
        Assert.Equal(8, car.layer);
        // Within 5 cm of the origin, since the car has already been simulated for a few frames;
        // the direction check below allows about 2.5 degrees.
        Assert.True(Vector3.Distance(Vector3.Zero, car.transform.position) < 0.05f, $"{car.transform.position}");
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.999f);

        var driver = car.GetComponent<CarDriverBehavior>();
        Assert.Same(driver, run.controls.driver);
        Assert.Same(driver, run.controls.carController!.carDriverBehavior);
        var cameras = run.controls.cameras!;
        Assert.Same(car.transform, cameras.targetFollow!.target);
        Assert.Same(car.GetComponent<CarBehavior>(), cameras.vehicleDriver!.vehicle);
        Assert.NotNull(cameras.vehicleDriver.marker);
        Assert.Equal("MainCamera", cameras.sceneObject.tag);
        Assert.Empty(run.log.Messages(Rodacor.Engine.Core.LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 45f, 1f)]
    [InlineData(12f, 0f, 1f)]
    [InlineData(12f, -20f, 0.6f)]
    [InlineData(-60f, 60f, 0.6f)]
    public void Tyres_grip_fully_on_the_paved_surfaces_and_a_little_over_half_on_the_grass(float x, float z, float friction)
    {
        // The ray starts 1 m up and reaches 1 m below zero, so it meets both surface heights. It
        // looks at layer 0 only, which leaves out layer 8, the car object's layer, at the origin.
        using var run = new PlaygroundRun();
        // What a wheel's ray finds, at the height the surface is drawn.
        Assert.True(Rodacor.Engine.Physics.Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, out var hit, 2f, LayerMask.FromLayers(0)));
        // A collider without a material, or a material without a friction value to read, counts as
        // 1.
        Assert.Equal(friction, hit.collider.material?.friction ?? 1f, 3);
        // The full-grip surfaces lie 2 cm above the grass, which is at height 0.
        Assert.Equal(friction < 1f ? 0f : 0.02f, hit.point.Y, 3);
    }

    [Fact]
    public void The_crash_wall_is_static_with_its_front_face_50_metres_ahead_and_the_shop_area_has_an_entrance_trigger()
    {
        using var run = new PlaygroundRun();

        var wall = run.Find("Crash Wall");
        var box = wall.GetComponent<BoxCollider>()!;
        Assert.Null(wall.GetComponentInParent<Rigidbody>());
        // The box is centred on the wall's position, so half its depth is taken off: a wall 1 m
        // deep would have to stand at 50.5.
        Assert.Equal(50f, wall.transform.position.Z - box.size.Z / 2f, 3);
        Assert.True(box.size.X >= 10f && box.size.Y >= 2f);

        var shop = run.Find("Shop Area");
        Assert.DoesNotContain(shop.components, c => c is not Transform);
        var entrance = shop.transform.Find("Entrance")!.sceneObject.GetComponent<BoxCollider>()!;
        Assert.True(entrance.isTrigger);
    }

    [Fact]
    public void Autodrive_takes_the_car_straight_ahead_into_the_crash_wall()
    {
        using var run = new PlaygroundRun(autodrive: true);
        var body = run.car.GetComponent<Rigidbody>()!;
        var fastest = 0f;
        // At most 24 half-second steps, 12 seconds in all, ending early at 44 m, which is 6 m
        // before the wall. Speed is sampled once a step, before the impact can hide it.
        for (var i = 0; i < 24 && run.car.transform.position.Z < 44f; i++)
        {
            run.Seconds(0.5f);
            fastest = MathF.Max(fastest, body.velocity.Z);
        }
        Assert.True(fastest > 8f, $"top speed {fastest} m/s");
        run.Seconds(2f);

        // Stopped by the wall: its front face is 50 m ahead; the car's nose is against it.
        var position = run.car.transform.position;
        // The position is a point inside the car and its nose reaches further ahead, so a car
        // resting against the wall has a Z below 50.
        Assert.InRange(position.Z, 44f, 50f);
        Assert.InRange(position.X, -2f, 2f);
        Assert.True(MathF.Abs(body.velocity.Z) < 3f, $"{body.velocity}");
    }

    [Fact]
    public void The_playground_stays_within_its_triangle_and_draw_call_budget()
    {
        using var run = new PlaygroundRun();
        // The car's own renderers are left out, so the budget covers the scenery alone.
        var renderers = run.world.FindAll<MeshRenderer>()
            .Where(r => r.GetComponentInParent<CarDriverBehavior>() is null)
            .ToArray();
        // Counts one draw for each submesh, and again for each renderer using the same mesh. The
        // lower bound of 1 below makes an empty scene fail.
        var draws = renderers.Sum(r => r.GetComponent<MeshHolder>()!.sharedMesh!.subMeshCount);
        var triangles = renderers.Sum(r => r.GetComponent<MeshHolder>()!.sharedMesh!.triangles.Length / 3);

        Assert.InRange(draws, 1, 45);
        Assert.InRange(triangles, 1, 30000);
    }
}
