/*
 * Checks which overlaps a trigger box reports, to whom, and that it neither pushes bodies nor
 * stops rays. Zone builds the trigger with a Watcher beside it, whose log of enter and exit
 * callbacks the tests compare with an exact list after stepping the scene. The PhysicsScene has to
 * exist before the objects are made.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Watcher : Script
    {
        public readonly List<string> log = new();

        protected internal override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);

        protected internal override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
    }

    private static (BoxCollider zone, Watcher watcher) Zone(Vector3 position)
    {
        var go = new SceneObject("zone");
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 4f, 4f);
        box.isTrigger = true;
        return (box, go.AddComponent<Watcher>());
    }

    [Fact]
    public void Enter_and_exit_per_collider_both_sides_without_pushing()
    {
        // Without gravity or contact the car keeps its 5 m/s, so any change in speed would come
        // from the zone.
        using var scene = new PhysicsScene();
        scene.physics.gravity = Vector3.Zero;
        var (_, zone) = Zone(new Vector3(10f, 0f, 0f));
        var car = PhysicsScene.Box("car", Vector3.Zero, Vector3.One);
        var carWatcher = car.sceneObject.AddComponent<Watcher>();
        var wing = new SceneObject("wing");
        wing.transform.SetParent(car.transform, false);
        wing.transform.localPosition = new Vector3(0f, 0f, 1f);
        wing.AddComponent<SphereCollider>().radius = 0.3f;
        car.velocity = new Vector3(5f, 0f, 0f);

        // At 0.01 s a step this is 20 m of travel, right through the zone, which spans x from 8 to
        // 12.
        scene.Step(400);

        Assert.Equal(5f, car.velocity.X, 3);
        // Sorting removes the order in which car and wing cross the border, which is not under
        // test.
        Assert.Equal(["enter car", "enter wing", "exit car", "exit wing"], zone.log.Order(StringComparer.Ordinal).ToArray());
        // The wing has no body of its own, so its overlap is reported to the car's watcher too:
        // two enters and two exits.
        Assert.Equal(["enter zone", "enter zone", "exit zone", "exit zone"], carWatcher.log.ToArray());
    }

    [Fact]
    public void A_teleport_in_counts_sleeping_inside_is_no_exit_and_removal_ends_the_overlap()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var (_, zone) = Zone(new Vector3(0f, 0f, 0f));
        var box = PhysicsScene.Box("box", new Vector3(20f, 0.5f, 0f), Vector3.One);
        scene.Step(5);

        box.transform.position = new Vector3(0.5f, 0.5f, 0.5f);
        scene.Step(400);
        Assert.True(box.IsSleeping());
        // The ground also reaches into the zone, yet only the box is logged, and only once
        // although it has fallen asleep.
        Assert.Equal(["enter box"], zone.log);

        // Only the collider goes; the body stays, so the exit must come from the lost shape and
        // not from movement.
        EngineObject.Destroy(box.GetComponent<BoxCollider>());
        scene.Step(2);
        Assert.Equal(["enter box", "exit box"], zone.log);
    }

    [Fact]
    public void Triggers_are_ignored_by_ray_casts()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        Zone(new Vector3(0f, 3f, 0f));
        // The ray meets the zone's top at y = 5 before the ground at y = 0, so a trigger that
        // counted would be the hit.
        Assert.True(scene.physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("ground", hit.collider.name);
    }
}
