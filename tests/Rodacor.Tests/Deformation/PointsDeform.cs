using System.Numerics;
using Deformation;

namespace Rodacor.Tests.Deformation;

/// <summary>The smallest deformable component: a list of points that records what it was given.</summary>
internal sealed class PointsDeform : ComponentDeform
{
    public Vector3[] points = [];

    public Vector3[]? applied;

    public bool canUpdate = true;

    public override Vector3[] GetOriginalVertices() => (Vector3[])points.Clone();

    // The array is only lent for the call.
    public override void SetVertices(Vector3[] vertices) => applied = (Vector3[])vertices.Clone();

    public override int VertexCount() => points.Length;

    public override bool CanUpdate() => canUpdate && base.CanUpdate();
}
