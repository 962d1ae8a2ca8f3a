/*
 * Checks how dents in the car body move, tilt and break off the wheels bound to it. DentedCar
 * builds the crash car with four wheels, and its Dent method hands one offset per hull vertex to
 * the body's deformer. Collider positions, extra rotations and the broken flag are read straight
 * after a dent, without running a frame, while the visible wheels need a frame to follow. Each
 * test creates its host before the car, and runs one frame before it relies on wheel graphics.
 */
using System.Numerics;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Deformation;
using Vehicles.Land;
using static Vehicles.Land.WheelsBehavior.WheelSettings;

namespace Rodacor.Tests.Vehicles.Wheels;

public class WheelDeformationTests
{
    /// <summary>
    /// Positions in car space, in wheel order: front left, front right, rear left, rear right. The
    /// sign of X also decides the side given to each wheel.
    /// </summary>
    private static readonly Vector3[] s_mounts = [new(-0.8f, -0.1f, 1.4f), new(0.8f, -0.1f, 1.4f), new(-0.8f, -0.1f, -1.4f), new(0.8f, -0.1f, -1.4f)];

    /// <summary>The crash car (a 2 × 1 × 4 hull named "body", dent limit 0.1) floating on four wheels bound to it.</summary>
    private sealed class DentedCar
    {
        public DentedCar()
        {
            crash = new CrashFixture(hullDivisions: 4);
            // With gravity on, the body would gain downward speed while frames run, and the loose
            // wheel's inherited velocity would no longer be purely forward.
            crash.body.useGravity = false;
            wheels = crash.car.AddComponent<WheelsBehavior>();
            var settings = new WheelsBehavior.WheelSettings[4];
            for (var i = 0; i < 4; i++)
            {
                var go = new SceneObject("wheel" + i);
                go.transform.SetParent(crash.car.transform, false);
                go.transform.localPosition = s_mounts[i];
                var collider = go.AddComponent<WheelCollider>();
                collider.radius = 0.34f;
                collider.mass = 20f;
                settings[i] = new WheelsBehavior.WheelSettings { collider = collider, side = s_mounts[i].X < 0f ? Sides.Left : Sides.Right };
            }
            wheels.SetWheels(settings);
            // Only the prefab is set here; the visible wheels exist once a frame has run.
            wheels.graphicPrefab = WheelGraphicsTests.Template("stock");
            // What a car's author does once: find the body collider and bind the wheel points to it.
            wheels.UpdateColliderDeform();
            wheels.UpdateWeights();
        }

        public CrashFixture crash { get; }

        public WheelsBehavior wheels { get; }

        public WheelCollider Collider(int i) => wheels.wheels[i].collider!;

        /// <summary>Dents every hull vertex by <paramref name="offset"/> of its undeformed position.</summary>
        public void Dent(Func<Vector3, Vector3> offset)
        {
            // A new dent replaces the previous one instead of adding to it: after a push back by
            // 0.05, a lift leaves the wheel at its mount plus the lift alone.
            var vertices = crash.hullMesh.vertices;
            crash.deform.SetDeformations(Array.ConvertAll(vertices, v => offset(v)));
        }
    }

    [Fact]
    public void EachWheelGetsThreePointsAroundItsRestCentreBoundToTheBody()
    {
        using var host = new HeadlessHost();
        var car = new DentedCar();
        Assert.Same(car.crash.deform, car.wheels.colliderDeform);
        var fl = car.wheels.wheels[0];
        // Travel 0.3 with the spring at half: the centre rests 0.15 below the mount; points 0.7 r away, 0.2 out.
        Assert.Equal(0.15f, fl.pointsCenterDist, 5);
        Assert.Same(car.crash.car.transform, fl.root);
        // The mount (-0.8, -0.1, 1.4) goes 0.2 out to X -1 and 0.15 down to Y -0.25; 0.7 × 0.34 =
        // 0.238 then gives the distance ahead, behind and above.
        Assert.True(Vector3.Distance(new Vector3(-1f, -0.25f, 1.4f + 0.238f), fl.point0) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-1f, -0.25f, 1.4f - 0.238f), fl.point1) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-1f, -0.25f + 0.238f, 1.4f), fl.point2) < 1e-5f);
        // On the right the outward 0.2 is positive X, so the points mirror those of the left
        // wheel.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0f), car.wheels.wheels[1].point0 - (s_mounts[1] - new Vector3(0f, 0.15f, -0.238f))) < 1e-5f);
        // Three points for each of four wheels.
        Assert.Equal(12, car.wheels.VertexCount());
        // An entry of -1 would be a point that is bound to no hull triangle.
        Assert.DoesNotContain(-1, car.wheels.vertexWeights!.triangles!);
    }

    [Fact]
    public void UnmovedPointsLeaveTheWheelsAtRestAndDentsPushAndTiltThem()
    {
        using var host = new HeadlessHost();
        var car = new DentedCar();
        host.Run(1);
        // A zero dent takes the same path as a real one, so it shows that the binding itself adds
        // no shift; the rotation must even be exactly the identity.
        car.Dent(_ => Vector3.Zero);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(s_mounts[i], car.Collider(i).transform.localPosition) < 1e-5f);
            Assert.Equal(Quaternion.Identity, car.wheels.wheels[i].extraRotation);
        }

        // Pushed back along the whole body.
        car.Dent(_ => new Vector3(0f, 0f, -0.05f));
        // Equal offsets move all three points alike, so the wheel shifts from Z -1.4 to -1.45 and
        // the plane through its points does not tilt.
        Assert.True(Vector3.Distance(s_mounts[2] + new Vector3(0f, 0f, -0.05f), car.Collider(2).transform.localPosition) < 1e-4f);
        Assert.True(Rotations.Angle(Quaternion.Identity, car.wheels.wheels[2].extraRotation) < 0.01f);

        // Lifted more at the front than at the back: the front wheels rise by 0.07 and pitch by atan(0.05).
        car.Dent(v => new Vector3(0f, 0.05f * v.Z, 0f));
        var fr = car.wheels.wheels[1];
        // At Z 1.4 the lift is 0.05 × 1.4 = 0.07. The points ahead and behind, at Z 1.638 and
        // 1.162, rise by 0.0819 and 0.0581, which is the slope of 0.05.
        Assert.True(Vector3.Distance(s_mounts[1] + new Vector3(0f, 0.07f, 0f), car.Collider(1).transform.localPosition) < 1e-4f);
        var pitched = Vector3.Transform(Vector3.UnitZ, fr.extraRotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 0.05f, 1f)), pitched) < 1e-4f, $"forward {pitched}");
        // The collider has already moved, but the graphics take over the extra rotation only when
        // a frame runs.
        host.Run(1);
        var shown = fr.graphics!.root!.forward;
        Assert.True(Vector3.Distance(pitched, shown) < 0.01f, $"the visible wheel turns with it: {shown}");
        // Even the point that moves furthest, by 0.0819, stays under the breaking distance of 0.9
        // × 0.1 = 0.09.
        Assert.False(fr.broken);
    }

    [Fact]
    public void AWheelPushedTooFarBreaksOffOnceAndComesBackOnReset()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        var car = new DentedCar();
        // Gives the body a speed that the loose wheel can be seen to inherit.
        car.crash.body.velocity = new Vector3(0f, 0f, 3f);
        host.Run(1);
        var fl = car.wheels.wheels[0];
        // Taken before the break, so the same object can be checked while it is switched off and
        // again after the reset.
        var shown = fl.graphics!.root!;

        // The front left corner goes in by the whole limit (0.1 > 0.9 × 0.1); the rest of the car is untouched.
        car.Dent(v => v.X < 0f && v.Z > 0.99f ? new Vector3(0f, 0f, 0.1f) : Vector3.Zero);
        Assert.True(fl.broken);
        // The collider and the visible wheel are switched off, not destroyed, which is what lets a
        // reset bring the same objects back.
        Assert.False(fl.collider!.sceneObject.activeSelf);
        Assert.False(shown.sceneObject.activeSelf);
        Assert.All(car.wheels.wheels.Skip(1), w => Assert.False(w.broken));
        var copy = Assert.Single(Loose());
        // The mass is that of the wheel collider, not of the car.
        Assert.Equal(20f, copy.GetComponent<Rigidbody>()!.mass);
        Assert.Equal(new Vector3(0f, 0f, 3f), copy.GetComponent<Rigidbody>()!.velocity, new NearVector());
        var destructor = copy.GetComponent<TimedDestructor>()!;
        Assert.Equal(10f, destructor.time);
        // The copy owns its meshes, so they have to go with it when its time is up; the end of the
        // test checks that for the rim.
        Assert.True(destructor.destroyMeshFilterMesh);
        Assert.Equal(shown.position, copy.transform.position);
        Assert.Equal(shown.sceneObject.layer, copy.layer);
        // Its direct children come along, with a copy of what they show; grandchildren do not.
        Assert.Equal(["RimFront", "hub"], Enumerable.Range(0, copy.transform.childCount).Select(i => copy.transform.GetChild(i).name));
        // In the template the hub holds tire_2, so an empty hub shows that the copy stops at the
        // first level.
        Assert.Equal(0, copy.transform.GetChild(1).childCount);
        var rimMesh = copy.transform.GetChild(0).sceneObject.GetComponent<MeshHolder>()!.sharedMesh!;
        // With a shared mesh, the destruction of the copy would also take the mesh of the wheel
        // that the reset shows again.
        Assert.NotSame(shown.GetChild(0).sceneObject.GetComponent<MeshHolder>()!.sharedMesh, rimMesh);

        // Further dents leave the broken wheel alone.
        var where = fl.collider.transform.localPosition;
        // This dent adds a lift, so a wheel that still followed the body would change its
        // position.
        car.Dent(v => v.X < 0f && v.Z > 0.99f ? new Vector3(0f, 0.1f, 0.1f) : Vector3.Zero);
        Assert.Single(Loose());
        Assert.Equal(where, fl.collider.transform.localPosition);
        Assert.False(fl.collider.sceneObject.activeSelf);

        // A reset puts every wheel back; the loose copy carries on until its time is up.
        car.crash.deform.ResetDeformations();
        // The reset also clears the broken flag; otherwise later dents would go on skipping this
        // wheel.
        Assert.All(car.wheels.wheels, w => Assert.False(w.broken));
        Assert.True(fl.collider.sceneObject.activeSelf);
        Assert.True(shown.sceneObject.activeSelf);
        Assert.True(Vector3.Distance(s_mounts[0], fl.collider.transform.localPosition) < 1e-5f);
        Assert.Equal(Quaternion.Identity, fl.extraRotation);
        var height = copy.transform.position.Y;
        host.Run(60);
        // The body floats without gravity, yet the loose wheel has its own rigidbody and falls.
        Assert.True(copy.transform.position.Y < height - 0.5f, "the loose wheel falls");
        Assert.Single(Loose());
        // Together with the 60 frames before, this outlasts the destructor's 10 seconds.
        host.Run(600);
        Assert.Empty(Loose());
        Assert.True(rimMesh.isDestroyed);
        Assert.Empty(capture.Messages(LogLevel.Error));

        // Searches the world anew on each call, so every count is current.
        SceneObject[] Loose() => host.world.FindAll<TimedDestructor>().Select(d => d.sceneObject).ToArray();
    }

    /// <summary>
    /// Compares within a millimetre, as a velocity that went through the physics need not match bit
    /// for bit.
    /// </summary>
    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
