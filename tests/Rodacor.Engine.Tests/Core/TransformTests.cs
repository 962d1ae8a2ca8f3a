/*
 * Checks the geometry and the tree rules of transforms: conversions between local and world space,
 * changing parents, rotation about local axes and the refusal of cycles. Expected values are
 * worked out by hand for simple angles and scales. AssertNear compares them with a small
 * tolerance, because products of quaternions are rarely exact.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void PointsAndDirectionsConvertBothWaysThroughAParentChain()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotations.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        // Passing false keeps the local values, so the offset set next is measured in the parent's
        // rotated and scaled space.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // Forward of a parent turned 90° about up is world right; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), child.position);
        AssertNear(new Vector3(1, 0, 0), child.forward);
        // Takes the world point back through position, rotation and scale, which must return the
        // local offset set above.
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        // A vector takes rotation and scale but not position: one unit forward becomes two units
        // to the right, without the parent's 10.
        AssertNear(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        AssertNear(new Vector3(2, 2, 2), child.lossyScale);
        // The child faces world right, so that world direction is plain forward in its own space.
        AssertNear(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseByDefaultOrTheLocalPoseWhenAsked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(0, 5, 0);
        // With an offset and a tilt on the parent, keeping the world pose and keeping the local
        // pose give different results, so the two modes cannot be confused.
        parent.rotation = Rotations.Euler(0, 0, 30);
        var a = new SceneObject("a").transform;
        a.position = new Vector3(1, 1, 1);
        var b = new SceneObject("b").transform;
        b.position = new Vector3(1, 1, 1);

        a.SetParent(parent);
        b.SetParent(parent, false);

        AssertNear(new Vector3(1, 1, 1), a.position);
        // World rotation must survive as well, although the parent is tilted by 30 degrees.
        Assert.True(Rotations.Angle(Quaternion.Identity, a.rotation) < 0.01f);
        AssertNear(new Vector3(1, 1, 1), b.localPosition);
        // Turns a wrong root into null, so the assertion fails unless the top of a's chain is the
        // parent.
        Assert.Same(parent, a.root == parent ? parent : null);
        // b was attached second, so it holds index 1 and reports the same index itself.
        Assert.Equal(1, parent.GetChild(1).GetSiblingIndex());

        a.Detach();
        // Detaching keeps the world pose, like the default SetParent.
        AssertNear(new Vector3(1, 1, 1), a.position);
        Assert.Null(a.parent);
    }

    [Fact]
    public void RotateTurnsAboutALocalAxisAndEulerReadsBackCanonically()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.rotation = Rotations.Euler(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90);

        // The local right axis after turning 90° about up is world back; pitching about it points forward down.
        AssertNear(new Vector3(0, -1, 0), t.forward);
        t.localEulerAngles = new Vector3(-15, 0, 0);
        // Angles read back in a positive range: -15 degrees becomes 360 - 15 = 345.
        Assert.Equal(345f, t.localEulerAngles.X, 3);
    }

    [Fact]
    public void ACycleInTheTreeIsRefused()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        // b already hangs below a, so accepting this would close a loop and leave neither with a
        // root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Measures the distance between the points, so the limit of 0.0001 covers the three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
