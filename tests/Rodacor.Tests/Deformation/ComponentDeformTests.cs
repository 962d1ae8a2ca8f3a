/*
 * Checks how a component bound to the hull follows the hull's offsets, with PointsDeform recording
 * the vertices it is given. NewPart binds each point to a hull triangle by hand, a frame is run so
 * that the part starts, and SetDeformations then sends the offsets through the binding. The other
 * tests cover a binding that is refused and dents that arrive while the part cannot take them.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tests.Deformation;

public class ComponentDeformTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(40)]
    public void OffsetsReachTheComponentThroughItsBindingWhicheverArrayIsTransformed(int componentVertices)
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture(hullDivisions: 3);
        // That is 6 faces of 4 by 4 vertices. Both component sizes in the test data are smaller
        // than this, and both must give the same result as the plain sum worked out below.
        Assert.Equal(96, car.hullMesh.vertexCount);
        var random = new RandomSource(7);
        var part = NewPart(car, componentVertices, random);
        var weights = part.vertexWeights!;
        // Rotation and uneven scale make a skipped or misplaced matrix show up in the result.
        weights.transformationMatrix = Matrices.TRS(Vector3.Zero, Rotations.Euler(10, 40, -20), new Vector3(1.5f, 0.5f, 2f));
        host.Run(1);

        var offsets = new Vector3[car.hullMesh.vertexCount];
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = new Vector3(random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f));
        }
        car.deform.SetDeformations(offsets);

        var tris = car.hullMesh.triangles;
        for (var i = 0; i < componentVertices; i++)
        {
            var expected = part.points[i];
            // This is the position of the triangle's first corner in the index array, not a
            // triangle number, so the corners are tris[t], tris[t + 1] and tris[t + 2]. A negative
            // value means unbound, and the point stays where it was.
            var t = weights.triangles![i];
            if (t >= 0)
            {
                for (var k = 0; k < 3; k++)
                {
                    // Offsets are directions, so TransformNormal leaves out the matrix's
                    // translation.
                    expected += weights.weights![3 * i + k] * Vector3.TransformNormal(offsets[tris[t + k]], weights.transformationMatrix);
                }
            }
            Assert.True(Vector3.Distance(expected, part.applied![i]) < 1e-5f, $"vertex {i}: expected {expected}, got {part.applied[i]}");
        }
        Assert.True(Vector3.Distance(part.points[0], part.applied![0]) < 1e-5f); // vertex 0 is left unbound
    }

    [Fact]
    public void ABindingToAnotherMeshOfTheSameSizeIsRefused()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        var car = new CrashFixture(hullDivisions: 2);
        var part = NewPart(car, 10, new RandomSource(1));
        // The copy has the same vertex count, so a check of the count alone would let it through.
        part.vertexWeights!.linkedMesh = car.hullMesh.Copy();
        host.Run(1);

        car.deform.SetDeformations(new Vector3[car.hullMesh.vertexCount]);
        host.Run(3);

        // Refused at start, the part stays passive: it neither deforms nor repeats the error every frame.
        Assert.Null(part.applied);
        Assert.Equal(1, capture.Messages(LogLevel.Error).Count(m => m == "part: Vertex weights not set."));
    }

    [Fact]
    public void DentsMadeBeforeStartOrWhilePostponedAreCaughtUp()
    {
        using var host = new HeadlessHost();
        var car = new CrashFixture(hullDivisions: 2);
        // The part does not exist yet and cannot hear this change, so it has to find the dents by
        // itself when it starts.
        car.deform.SetDeformations(new Vector3[car.hullMesh.vertexCount]);
        var part = NewPart(car, 10, new RandomSource(2));
        host.Run(1);
        Assert.NotNull(part.applied);

        // Cleared so that a later non-null value proves a new call to SetVertices.
        part.applied = null;
        part.canUpdate = false;
        car.deform.SetDeformations(new Vector3[car.hullMesh.vertexCount]);
        host.Run(2);
        Assert.Null(part.applied);

        part.canUpdate = true;
        // No new dent is sent here; the part must remember the one it missed and apply it within a
        // frame.
        host.Run(1);
        Assert.NotNull(part.applied);
    }

    /// <summary>
    /// Builds a part with random points and a random binding to the car's hull. The caller must run
    /// a frame before the part reacts, and may change the binding until then.
    /// </summary>
    private static PointsDeform NewPart(CrashFixture car, int vertices, RandomSource random)
    {
        var obj = new SceneObject("part");
        obj.transform.SetParent(car.car.transform, false);
        var part = obj.AddComponent<PointsDeform>();
        part.points = new Vector3[vertices];
        var triangleCount = car.hullMesh.triangles.Length / 3;
        var binding = new VertexWeights
        {
            linkedMesh = car.hullMesh,
            linkedMeshVertexCount = car.hullMesh.vertexCount,
            triangles = new int[vertices],
            weights = new float[3 * vertices],
        };
        for (var i = 0; i < vertices; i++)
        {
            part.points[i] = new Vector3(random.Range(-1f, 1f), random.Range(-0.5f, 0.5f), random.Range(-2f, 2f));
            // Triangle 5 is stored as 15, the place of its first index. Point 0 gets -1 so that
            // the unbound case is covered in each test.
            binding.triangles[i] = i == 0 ? -1 : 3 * random.Range(0, triangleCount);
            for (var k = 0; k < 3; k++)
            {
                // The three weights are drawn independently and need not add up to 1, so the
                // expected value has to use them as they are.
                binding.weights[3 * i + k] = random.value;
            }
        }
        part.vertexWeights = binding;
        part.colliderDeform = car.deform;
        return part;
    }
}
