/*
 * Crashes a box into a wall and compares where the camera is drawn with where it stands once the
 * frame is over. Crash sets up the scene on a CameraRig; its Run records a pose after each frame,
 * while RenderProbe records the position during drawing. The two lists match index by index, so
 * their distance is the shake alone.
 */
using System.Numerics;
using Cameras;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Cameras;

public sealed class CameraShakeTests
{
    /// <summary>Records where the camera stands while it draws.</summary>
    private sealed class RenderProbe : Script
    {
        public readonly List<Vector3> drawnAt = new();

        protected override void OnRenderObject() => drawnAt.Add(transform.position);
    }

    private sealed class Crash : IDisposable
    {
        public Crash(bool shake)
        {
            rig = new CameraRig(withTarget: false);
            // Drawing has to take place for OnRenderObject to be called, even on a device without
            // a screen.
            rig.host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
            // There is no floor, so with gravity the car would fall instead of hitting the wall
            // squarely.
            PhysicsWorld.For(rig.host.world).gravity = Vector3.Zero;
            var wall = new SceneObject("wall");
            // The wall's face is at 7.5 and the car's nose at 2, which leaves 5.5 to cover: about
            // 37 frames of 0.01 s at speed 15.
            wall.transform.position = new Vector3(0f, 0f, 8f);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 1f);
            rig.target.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
            body = rig.target.AddComponent<Rigidbody>();
            body.mass = 1000f;
            notificator = rig.target.AddComponent<CollisionsNotificator>();
            rig.follow.target = rig.target.transform;
            if (shake)
            {
                this.shake = rig.cameraObject.AddComponent<CameraShake>();
            }
            probe = rig.cameraObject.AddComponent<RenderProbe>();
        }

        public CameraRig rig { get; }

        public Rigidbody body { get; }

        public CollisionsNotificator notificator { get; }

        public CameraShake? shake { get; }

        public RenderProbe probe { get; }

        public readonly List<Vector3> poses = new();

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                rig.host.Run(1, 0.01f);
                // Taken after the frame, when a shake must have put the camera back.
                poses.Add(rig.cameraObject.transform.position);
            }
        }

        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void A_crash_shakes_the_drawn_view_briefly_and_leaves_the_camera_where_it_would_be()
    {
        using var plain = new Crash(shake: false);
        using var shaken = new Crash(shake: true);
        var dents = 0;
        shaken.notificator.onCollisionEnterEvent += (_, _) => dents++;
        foreach (var crash in new[] { plain, shaken })
        {
            // Ten frames at rest give the baseline that must show no deviation at all.
            crash.Run(10);
            crash.body.velocity = new Vector3(0f, 0f, 15f);
            crash.Run(150);
        }

        // Only the shaken run is counted. A second contact would start another shake and blur the
        // limits below.
        Assert.Equal(1, dents);
        // The follow camera moves exactly as it does without the shake.
        Assert.Equal(plain.poses, shaken.poses);
        Assert.Equal(plain.poses.Count, shaken.probe.drawnAt.Count);
        var deviation = new float[shaken.poses.Count];
        for (var i = 0; i < deviation.Length; i++)
        {
            deviation[i] = Vector3.Distance(shaken.probe.drawnAt[i], shaken.poses[i]);
            Assert.Equal(plain.poses[i], plain.probe.drawnAt[i]);
        }
        var shook = Array.FindAll(deviation, d => d > 1e-4f).Length;
        // Between 0.1 and 0.5 s of visible shaking.
        Assert.InRange(shook, 10, 50);
        Assert.True(deviation.Max() <= shaken.shake!.maxOffset + 1e-4f);
        // Before the hit and once it has died down, the view is the camera's own.
        Assert.All(deviation.Take(10), d => Assert.Equal(0f, d));
        Assert.All(deviation.TakeLast(60), d => Assert.Equal(0f, d));
    }

    [Fact]
    public void A_harder_hit_shakes_harder()
    {
        // Calls Shake directly with the car at rest, so the dent is the only thing that differs
        // between the runs. The result is the largest offset within 0.4 s.
        float Largest(float dent)
        {
            using var crash = new Crash(shake: true);
            crash.Run(5);
            crash.shake!.Shake(dent);
            crash.Run(40);
            return crash.probe.drawnAt.Zip(crash.poses, Vector3.Distance).Max();
        }

        var soft = Largest(0.05f);
        var hard = Largest(0.3f);
        Assert.True(soft > 0f);
        // The dent is six times as deep, but only more than twice the offset is asked for, so the
        // growth needn't be proportional.
        Assert.True(hard > 2f * soft, $"soft {soft}, hard {hard}");
    }
}
