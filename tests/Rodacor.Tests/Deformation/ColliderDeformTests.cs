/*
 * Tests how ColliderDeform turns hits into vertex offsets on a copy of the hull mesh, and how it
 * reports, limits, resets and receives them. Two tests send a whole collision through
 * CrashFixture; the others build a bare hull of a few points with NewDeform and call
 * DeformCollider or SetDeformations directly, so the expected offsets can be worked out by hand.
 * Throughout, deformationId shows whether a change was accepted: it rises by one for each and
 * stays put when input is refused or misses.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Deformation;

public class ColliderDeformTests
{
    [Fact]
    public void ACrashDentsAPrivateCopyOfTheHullAndAnnouncesIt()
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        // A frame runs before the hit, so that the car's components have started when the
        // collision arrives.
        host.Run(1);
        var deformed = 0;
        car.deform.onColliderDeformedEvent += (_, _) => deformed++;

        car.Deliver(car.Hit(new Vector3(0, 0, -2000f), new Vector3(0, 0, 2f)));

        Assert.Equal(1u, car.deform.deformationId);
        Assert.Equal(1, deformed);
        Assert.NotSame(car.hullMesh, car.collider.sharedMesh);
        Assert.Same(car.hullMesh, car.deform.originalMesh);
        var offsets = car.deform.deformations!;
        Assert.Equal(car.hullMesh.vertexCount, offsets.Length);
        // The front face's centre is pushed back by the displacement (0.2, clamped to the 0.1 limit).
        var front = Array.FindIndex(car.hullMesh.vertices, v => v == new Vector3(0, 0, 2f));
        Assert.Equal(new Vector3(0, 0, -0.1f), offsets[front]);
        Assert.Equal(new Vector3(0, 0, 1.9f), car.collider.sharedMesh!.vertices[front]);
        Assert.All(car.hullMesh.vertices, v => Assert.True(MathF.Abs(v.Z) <= 2f));
    }

    /// <summary>
    /// The weight is 1 - distance / 0.5, and zero from the radius outwards: at 0.1 it is 1 - 0.2 =
    /// 0.8. The vertex sits at X = 0.1, between the capsule's ends at 0 and 0.2, so its Y alone is
    /// the distance.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1.0f)]
    [InlineData(0.1f, 0.8f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.7f, 0f)]
    public void TwoContactsMakeACapsuleWhoseWeightFallsOffWithDistance(float distance, float weight)
    {
        using var host = new HeadlessHost();
        var deform = NewDeform(TestMeshes.Points(new Vector3(0.1f, distance, 0f), new Vector3(5, 5, 5)), out _);
        // The usual limit of 0.1 would cut these offsets short; at 10 the full weight shows in the
        // result.
        deform.limit = 10f;
        var shapes = new ColliderDeform.CollisionShape[] { new ColliderDeform.CapsuleShape(Vector3.Zero, new Vector3(0.2f, 0, 0), 0.5f) };

        deform.DeformCollider(new Vector3(0, 0, -1f), shapes);

        // With no vertex in reach no offsets are made and the array may still be null, which
        // counts as zero here.
        var offset = deform.deformations?[0] ?? Vector3.Zero;
        Assert.Equal(-weight, offset.Z, 5);
        Assert.Equal(weight > 0f ? 1u : 0u, deform.deformationId);
    }

    [Fact]
    public void RepeatedHitsStopAtTheLimitPerAxisAndAMissChangesNothing()
    {
        using var host = new HeadlessHost();
        var deform = NewDeform(TestMeshes.Points(Vector3.Zero, new Vector3(5, 5, 5)), out _);
        var raised = 0;
        deform.onColliderDeformedEvent += (_, _) => raised++;
        ColliderDeform.CollisionShape[] here = [new ColliderDeform.SphereShape(Vector3.Zero, 0.5f)];

        for (var i = 0; i < 5; i++)
        {
            // Each hit is weighted by the vertex's distance from the centre, which grows with the
            // dent: 1, then 0.9 at 0.05, then 0.81 at 0.095. Z reaches its limit on the third hit
            // and X on the fourth.
            deform.DeformCollider(new Vector3(0.03f, 0, -0.04f), here);
        }
        Assert.Equal(new Vector3(0.1f, 0f, -0.1f), deform.deformations![0]);

        // Other axes still grow, weighted at the dented position (0.1·√2 from the hit's centre).
        deform.DeformCollider(new Vector3(0f, 0.05f, 0f), here);
        Assert.Equal(0.05f * (1f - MathF.Sqrt(0.02f) / 0.5f), deform.deformations![0].Y, 5);

        var id = deform.deformationId;
        deform.DeformCollider(Vector3.One, [new ColliderDeform.SphereShape(new Vector3(-3, 0, 0), 0.5f)]);
        Assert.Equal(id, deform.deformationId);
        // Five hits and the one along Y raise the event, although the fifth found both its axes at
        // the limit already. The miss raises nothing.
        Assert.Equal(6, raised);
    }

    [Fact]
    public void SetDeformationsChecksTheLengthAndClampsTheCallersArrayInPlace()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        var deform = NewDeform(TestMeshes.Points(Vector3.Zero, Vector3.One, new Vector3(5, 5, 5)), out var collider);

        // Two offsets for a hull of three vertices: the array is refused as a whole, with a log
        // line and no change of state.
        deform.SetDeformations(new Vector3[2]);
        Assert.Contains("Deformation length out of bounds.", capture.Messages(LogLevel.Info));
        Assert.Equal(0u, deform.deformationId);
        Assert.Null(deform.deformations);

        var incoming = new[] { new Vector3(0.3f, -0.3f, 0.05f), Vector3.Zero, Vector3.Zero };
        deform.SetDeformations(incoming);
        Assert.Equal(new Vector3(0.1f, -0.1f, 0.05f), incoming[0]);
        Assert.Equal(new Vector3(0.1f, -0.1f, 0.05f), collider.sharedMesh!.vertices[0]);
        Assert.Equal(1u, deform.deformationId);

        // Passing the component's own array back in must work too, and counts as a new deformation
        // even though no value changes.
        deform.SetDeformations(deform.deformations!);
        Assert.Equal(2u, deform.deformationId);
    }

    [Fact]
    public void AResetRestoresTheHullAndAlwaysRaisesItsEvent()
    {
        using var host = new HeadlessHost();
        var deform = NewDeform(TestMeshes.Points(Vector3.Zero, new Vector3(5, 5, 5)), out var collider);
        var resets = 0;
        deform.onColliderResetedEvent += (_, _) => resets++;

        // Nothing is dented yet, so the event is raised but the id stays at 0.
        deform.ResetDeformations();
        Assert.Equal(1, resets);
        Assert.Equal(0u, deform.deformationId);

        deform.DeformCollider(new Vector3(0, 0, 0.05f), [new ColliderDeform.SphereShape(Vector3.Zero, 0.5f)]);
        deform.ResetDeformations();
        Assert.Equal(2, resets);
        // The dent made it 1 and the reset 2. The id does not go back to 0, so anyone comparing
        // ids sees the reset as a change.
        Assert.Equal(2u, deform.deformationId);
        Assert.Equal(Vector3.Zero, collider.sharedMesh!.vertices[0]);
        Assert.True(collider.convex);
    }

    [Fact]
    public void ARemoteCopyIgnoresCollisionsButTakesDeformationsFromTheNetwork()
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture();
        car.deform.localPlayer = false;
        host.Run(1);

        car.Deliver(car.Hit(new Vector3(0, 0, -2000f), new Vector3(0, 0, 2f)));
        Assert.Equal(0u, car.deform.deformationId);

        // Offsets of zero are still accepted and raise the id; what counts is that there is one
        // for each vertex.
        car.deform.SetDeformations(new Vector3[car.hullMesh.vertexCount]);
        Assert.Equal(1u, car.deform.deformationId);
    }

    [Fact]
    public void NonFiniteDentsNeverReachTheHullAndAResetRestoresWhateverTheOffsetsHold()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        var deform = NewDeform(TestMeshes.Points(Vector3.Zero, new Vector3(5, 5, 5)), out var collider);
        var shapes = new ColliderDeform.CollisionShape[] { new ColliderDeform.SphereShape(Vector3.Zero, 0.5f) };

        deform.DeformCollider(new Vector3(0f, 0f, float.PositiveInfinity), shapes);
        deform.DeformCollider(new Vector3(float.NaN, 0f, 0f), shapes);
        Assert.Equal(0u, deform.deformationId);
        // Two bad displacements were sent, but one error is logged, so a stream of them does not
        // flood the log.
        Assert.Single(log.Messages(LogLevel.Error));

        // Offsets from elsewhere (a peer): NaN means no offset, infinity stops at the limit.
        deform.SetDeformations([new Vector3(float.NaN, float.PositiveInfinity, 0.05f), Vector3.Zero]);
        Assert.Equal(new Vector3(0f, 0.1f, 0.05f), deform.deformations![0]);
        // A NaN or infinity in any of the three makes the sum non-finite, so one test covers the
        // whole vertex.
        Assert.All(collider.sharedMesh!.vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));

        deform.ResetDeformations();
        Assert.Equal(new[] { Vector3.Zero, new Vector3(5, 5, 5) }, collider.sharedMesh!.vertices);
        Assert.All(deform.deformations!, o => Assert.Equal(Vector3.Zero, o));
    }

    /// <summary>
    /// Gives the collider its mesh before ColliderDeform is added, so the hull is there from the
    /// component's first moment. The callers run no frame, and create their HeadlessHost before
    /// calling this.
    /// </summary>
    private static ColliderDeform NewDeform(Rodacor.Engine.Rendering.Mesh mesh, out MeshCollider collider)
    {
        var obj = new SceneObject("hull");
        collider = obj.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return obj.AddComponent<ColliderDeform>();
    }
}
