/*
 * Checks that an interpolated body is drawn smoothly between physics steps while scripts and the
 * simulation keep its true pose. Glide sets up a drifting body with a cube on it and reads the
 * cube's position from the render device's draw calls; Follower samples the drawn and the true
 * pose in LateUpdate of the same frame. Frames last 1/60 s and steps 1/100 s, so the two never
 * line up evenly, which is what interpolation has to hide. Teleporter moves the body from inside
 * an update, to test a jump after the frame's steps.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Engine.Tests.Physics;

public class InterpolationTests
{
    /// <summary>A body gliding along x at 10 m/s with a cube hanging 1 m above it, in view of a camera.</summary>
    private sealed class Glide : IDisposable
    {
        public Glide(RigidbodyInterpolation interpolation)
        {
            // Without gravity or drag the speed stays at 10 m/s, so uneven spacing in the drawn
            // positions can only come from how frames and steps are combined.
            render.host.physics.gravity = Vector3.Zero;
            render.AddCamera(new Vector3(2f, 0f, -30f), Quaternion.Identity);
            var car = new SceneObject("car");
            body = car.AddComponent<Rigidbody>();
            body.drag = 0f;
            body.angularDrag = 0f;
            body.interpolation = interpolation;
            body.velocity = new Vector3(10f, 0f, 0f);
            cube = render.AddCube(Vector3.Zero, name: "cube");
            cube.transform.SetParent(car.transform, false);
            cube.transform.localPosition = new Vector3(0f, 1f, 0f);
            follower = new SceneObject("follower").AddComponent<Follower>();
            follower.target = cube.transform;
        }

        /// <summary>
        /// The initialiser runs before the constructor body, which already needs the fixture for
        /// gravity, camera and cube.
        /// </summary>
        public RenderFixture render { get; } = new();

        public Rigidbody body { get; }

        public MeshRenderer cube { get; }

        public Follower follower { get; }

        public Vector3 Drawn()
        {
            foreach (var d in render.device.draws)
            {
                // The cube is recognised by its mesh, and the model matrix gives the place the
                // device was told to draw it, not what its transform says.
                if (d.mesh == cube.GetComponent<MeshHolder>()!.sharedMesh)
                {
                    return d.model.Translation;
                }
            }
            throw new InvalidOperationException("the cube was not drawn");
        }

        public void Dispose() => render.Dispose();
    }

    /// <summary>Reads where its target is drawn after the frame's updates, as a following camera does.</summary>
    private sealed class Follower : Script
    {
        [NotSetting]
        public Transform? target;

        [NotSetting]
        public Vector3 seen;

        [NotSetting]
        public Vector3 seenTrue;

        /// <summary>
        /// Runs after Update, so a transform written there in the same frame is already reflected
        /// in both readings.
        /// </summary>
        protected internal override void LateUpdate()
        {
            Rodacor.Engine.Physics.Physics.GetDrawnPose(target!, out seen, out _);
            seenTrue = target!.position;
        }
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, true)]
    [InlineData(RigidbodyInterpolation.None, false)]
    public void A_body_at_constant_speed_is_drawn_evenly_over_frames_of_uneven_step_counts(RigidbodyInterpolation interpolation, bool even)
    {
        using var glide = new Glide(interpolation);
        var xs = new List<float>();
        // 24 frames cover 0.4 s, or about 40 steps, enough for the pattern of one and two steps
        // per frame to repeat several times.
        for (var frame = 0; frame < 24; frame++)
        {
            glide.render.host.Run(1, 1f / 60f);
            var drawn = glide.Drawn();
            xs.Add(drawn.X);
            // A camera that follows reads the drawn pose; scripts read the true one, a whole number of steps along.
            Assert.True(Vector3.Distance(drawn, glide.follower.seen) < 1e-5f, $"frame {frame}: drawn {drawn}, seen {glide.follower.seen}");
            var trueX = glide.body.transform.position.X;
            Assert.Equal(trueX, glide.follower.seenTrue.X);
            // A step moves the body 10 · 0.01 = 0.1 m, so the true x must lie on a multiple of 0.1
            // even in frames where the drawn one does not.
            Assert.Equal(MathF.Round(trueX * 10f) / 10f, trueX, 3);
            Assert.Equal(1f, drawn.Y, 5);
        }

        // Frames of 1/60 s take 1, 2, 2, 1, 2, 2 … steps of 1/100 s.
        var gaps = new List<float>();
        for (var i = 1; i < xs.Count; i++)
        {
            gaps.Add(xs[i] - xs[i - 1]);
        }
        if (even)
        {
            // Interpolated, each frame advances by its own duration: 10 / 60 ≈ 0.167 m.
            Assert.All(gaps, g => Assert.Equal(10f / 60f, g, 3));
        }
        else
        {
            // Without interpolation the cube jumps by whole steps: 0.1 m in a frame with one step,
            // 0.2 m in a frame with two.
            Assert.Contains(gaps, g => MathF.Abs(g - 0.1f) < 1e-3f);
            Assert.Contains(gaps, g => MathF.Abs(g - 0.2f) < 1e-3f);
        }
    }

    [Fact]
    public void Writing_the_transform_snaps_the_drawn_pose_and_never_smears_it_across_the_jump()
    {
        using var glide = new Glide(RigidbodyInterpolation.Interpolate);
        glide.render.host.Run(10, 1f / 60f);

        // Written after the frame's steps (a reset in an update): drawn right there this very frame.
        var teleporter = glide.body.sceneObject.AddComponent<Teleporter>();
        teleporter.to = new Vector3(20f, 0f, 0f);
        glide.render.host.Run(1, 1f / 60f);
        // The comparison is exact because no blending with the old place is allowed; y = 1 is the
        // cube's offset above the body.
        Assert.Equal(new Vector3(20f, 1f, 0f), glide.Drawn());
        Assert.Equal(new Vector3(20f, 1f, 0f), glide.follower.seen);

        // Written between frames: the next frame's motion starts from the new place.
        glide.body.transform.position = new Vector3(-15f, 0f, 0f);
        glide.render.host.Run(1, 1f / 60f);
        // One frame covers at most about 0.167 m from the new place. A blend with the old position
        // near x = 20 would land far beyond this range.
        Assert.InRange(glide.Drawn().X, -15f, -15f + (10f / 60f) + 1e-3f);
        glide.render.host.Run(1, 1f / 60f);
        Assert.InRange(glide.Drawn().X, -15f, -15f + (20f / 60f) + 1e-3f);
    }

    [Fact]
    public void The_true_pose_is_put_back_exactly_so_a_resting_body_still_falls_asleep()
    {
        using var scene = new PhysicsScene();
        // With a render module the host's frames draw as well as step, so the interpolated pose
        // comes into play for this box.
        scene.host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector3(0.3f, 0.6f, -0.2f), Vector3.One);
        box.interpolation = RigidbodyInterpolation.Interpolate;
        box.transform.rotation = Rotations.Euler(0f, 37f, 0f);

        scene.host.Run(300, 1f / 60f);

        Assert.True(box.IsSleeping(), $"awake with {box.velocity}");
        var resting = box.transform.localPosition;
        scene.host.Run(30, 1f / 60f);
        // Exact equality, with no tolerance: a tiny error left by each drawn frame would add up
        // over the 30 frames and could also keep the body awake.
        Assert.Equal(resting, box.transform.localPosition);
        Assert.True(box.IsSleeping());
    }

    private sealed class Teleporter : Script
    {
        [NotSetting]
        public Vector3? to;

        protected internal override void Update()
        {
            if (to is { } p)
            {
                transform.position = p;
                // Clearing the target makes the jump happen once; otherwise each later frame would
                // pin the body to the same place.
                to = null;
            }
        }
    }
}
