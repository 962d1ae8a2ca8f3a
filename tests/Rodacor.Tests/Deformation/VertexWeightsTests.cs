/*
 * Pins down the binding rules of ComponentDeform.GetVertexWeights with hand-computed numbers, and
 * then checks that a bound part follows a dent. Layers builds a hull of stacked horizontal
 * triangles plus a part with given points; both sit at the origin unless a test moves them, so a
 * point's height is its distance from a face. Each test needs a live HeadlessHost before it calls
 * Layers.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Deformation;

public class VertexWeightsTests
{
    // Faces over the same triangle of the xz plane at the given heights, all facing up: like the
    // outer and inner skin of a panel. Corner normals are the face normals, so each prism is upright.
    private static (ColliderDeform collider, PointsDeform part) Layers(float[] heights, params Vector3[] points)
    {
        var hull = new SceneObject("hull");
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var y in heights)
        {
            // The indices go in before the vertices, while Count is still the index of this face's
            // first corner. Face k therefore starts at index-list position 3k.
            triangles.AddRange([vertices.Count, vertices.Count + 1, vertices.Count + 2]);
            vertices.AddRange([new(0, y, 0), new(0, y, 1), new(1, y, 0)]);
        }
        var mesh = new Mesh { name = "layers", vertices = vertices.ToArray() };
        mesh.triangles = triangles.ToArray();
        mesh.normals = vertices.ConvertAll(_ => Vector3.UnitY).ToArray();
        hull.AddComponent<MeshCollider>().sharedMesh = mesh;
        var collider = hull.AddComponent<ColliderDeform>();
        var part = new SceneObject("part").AddComponent<PointsDeform>();
        part.points = points;
        return (collider, part);
    }

    [Fact]
    public void EachVertexIsBoundToTheFaceWithTheSmallerSignedDepth()
    {
        using var host = new HeadlessHost();
        // 0.05 in front of the lower face, 0.1 behind the upper one.
        var (collider, part) = Layers([0f, 0.15f], new Vector3(0.25f, 0.05f, 0.5f));

        var weights = ComponentDeform.GetVertexWeights(collider, part)!;

        // The signed depths are 0.05 for the lower face and 0.05 - 0.15 = -0.1 for the upper one.
        // The smaller wins although its distance is larger, and 3 is the upper face's position.
        Assert.Equal(3, weights.triangles![0]);
        Assert.Same(collider.originalMesh, weights.linkedMesh);
        Assert.Equal(6, weights.linkedMeshVertexCount);
        // A depth of -0.1 is half of the 0.2 limit, where the fade only begins, so the weights
        // still sum to 1.
        Assert.Equal(1f, weights.weights![0] + weights.weights[1] + weights.weights[2], 4);
    }

    /// <summary>
    /// With the limit at 0.2, -0.15 is a ratio of -0.75 and the falloff cos((-0.75 + 0.5)π) =
    /// 0.7071. At -0.05 the ratio is -0.25, before the fade starts.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(-0.05f, 1f)]
    [InlineData(-0.15f, 0.70710677f)]
    public void WeightsAreArealAndFadeBehindTheFace(float height, float falloff)
    {
        using var host = new HeadlessHost();
        var (collider, part) = Layers([0f], new Vector3(0.25f, height, 0.5f));

        var weights = ComponentDeform.GetVertexWeights(collider, part)!;

        Assert.Equal(0, weights.triangles![0]);
        // The projection (0.25, 0, 0.5) has barycentric coordinates (0.25, 0.5, 0.25).
        Assert.Equal(0.25f * falloff, weights.weights![0], 4);
        // The second corner lies at z = 1 and the third at x = 1, so their shares are the point's
        // z and x; the first corner takes the rest, 1 - 0.5 - 0.25.
        Assert.Equal(0.5f * falloff, weights.weights[1], 4);
        Assert.Equal(0.25f * falloff, weights.weights[2], 4);
    }

    [Fact]
    public void AVertexAtTheFullDepthIsNotBoundAndTheCountIsLogged()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        // The first point sits exactly at the limit of 0.2, which is exclusive. The second, at
        // half that height, shows that only the one vertex is counted as unbound.
        var (collider, part) = Layers([0f], new Vector3(0.25f, 0.2f, 0.5f), new Vector3(0.25f, 0.1f, 0.5f));

        var weights = ComponentDeform.GetVertexWeights(collider, part)!;

        Assert.Equal(-1, weights.triangles![0]);
        Assert.Equal(0, weights.triangles[1]);
        Assert.Contains("1 vertices with no weight.", capture.Messages(LogLevel.Info));
    }

    // Collider and part turned and scaled against each other: whatever their poses, a dent moves
    // a bound vertex in the world exactly as it moves the collider's surface there.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 90f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 1f, 30f, 0f, 0f, 1f)]
    [InlineData(0f, 45f, 0f, 2f, 30f, 0f, 10f, 0.5f)]
    [InlineData(-20f, 120f, 5f, 0.5f, 0f, -60f, 90f, 3f)]
    public void ADentMovesABoundVertexInTheWorldAsItMovesTheCollider(float hx, float hy, float hz, float hullScaleX, float px, float py, float pz, float partScaleY)
    {
        using var host = new HeadlessHost();
        // The part gets no points yet, because their local coordinates depend on the poses set
        // below.
        var (collider, part) = Layers([0f]);
        var hull = collider.transform;
        hull.rotation = Rotations.Euler(hx, hy, hz);
        hull.localScale = new Vector3(hullScaleX, 1f, 1.5f);
        part.transform.position = new Vector3(0.3f, -0.2f, 0.7f);
        part.transform.rotation = Rotations.Euler(px, py, pz);
        part.transform.localScale = new Vector3(1.25f, partScaleY, 0.8f);
        // The hull's Y scale stays 1 in each case, so the point remains 0.05 in front of the face
        // in the world, well within the limit.
        var surface = hull.TransformPoint(new Vector3(0.25f, 0.05f, 0.5f));
        part.points = [part.transform.InverseTransformPoint(surface)];
        part.colliderDeform = collider;
        // The binding is measured in world space, so it is computed only after both poses and the
        // points are final.
        part.vertexWeights = ComponentDeform.GetVertexWeights(collider, part)!;
        Assert.Equal(0, part.vertexWeights.triangles![0]);
        host.Run(1);

        var dent = new Vector3(0.1f, -0.04f, 0.02f);
        // The three corners move alike and the weights sum to 1, so the interpolated offset is the
        // dent itself, wherever in the triangle the vertex lies.
        collider.SetDeformations([dent, dent, dent]);

        // The applied points are in the part's own space; taking them to the world cancels the
        // part's rotation and scale before the comparison.
        var moved = part.transform.TransformPoint(part.applied![0]) - surface;
        var expected = hull.TransformVector(dent);
        Assert.True(Vector3.Distance(expected, moved) < 1e-5f, $"expected {expected}, got {moved}");
    }
}
