/*
 * Counts begin events and collects stay events through a small recording script, then checks when
 * the physics step raises them. One test follows a box from rest through a slide to lift-off; the
 * other compares an enabled listener with a disabled one in the same contact. Each recorder is
 * attached before the first step, so it also sees the first touch.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;

namespace Rodacor.Engine.Tests.Physics;

public class CollisionStayTests
{
    private sealed class StayRecorder : Script
    {
        public int begins;
        public readonly List<Collision> stays = new();

        protected internal override void OnCollisionBegin(Collision collision) => begins++;

        protected internal override void OnCollisionStay(Collision collision) => stays.Add(collision);
    }

    [Fact]
    public void A_box_sliding_on_the_ground_reports_a_stay_each_step_with_its_sliding_speed_until_it_lifts_off()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 2f);
        var recorder = box.sceneObject.AddComponent<StayRecorder>();
        scene.Step(50);
        Assert.Equal(1, recorder.begins);
        Assert.InRange(recorder.stays.Count, 40, 50);

        // Clearing here leaves just the stays of the single step that follows, so one entry is
        // expected.
        recorder.stays.Clear();
        box.velocity = new Vector3(8f, 0f, 0f);
        scene.Step(1);
        var stay = Assert.Single(recorder.stays);
        Assert.Same(ground, stay.collider);
        Assert.NotEmpty(stay.contacts);
        Assert.All(stay.contacts, c => Assert.InRange(c.point.Y, -0.02f, 0.02f));
        // The box moves over the ground: its sliding speed is along x.
        Assert.InRange(stay.relativeVelocity.X, 5f, 8.5f);

        // At 20 m/s upwards the box is still rising after 40 steps. The count is taken after the
        // first 20, once the contact has ended, so any later stay would show.
        box.velocity = new Vector3(0f, 20f, 0f);
        scene.Step(20);
        var count = recorder.stays.Count;
        scene.Step(20);
        Assert.Equal(count, recorder.stays.Count);
        Assert.Equal(1, recorder.begins);
    }

    [Fact]
    public void Objects_without_a_listener_get_no_stay_events()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundRecorder = ground.sceneObject.AddComponent<StayRecorder>();
        groundRecorder.enabled = false;
        var box = PhysicsScene.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 2f);
        var recorder = box.sceneObject.AddComponent<StayRecorder>();
        scene.Step(30);
        Assert.NotEmpty(recorder.stays);
        Assert.Empty(groundRecorder.stays);
    }
}
