/*
 * Pins down the axis-aligned box: how its centre, size and corners depend on each other, how it
 * grows, and which points and boxes it touches. The boundary counts as inside, both for points and
 * for other boxes.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class BoundsTests
{
    [Fact]
    public void Centre_size_min_max_agree()
    {
        var b = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));

        Assert.Equal(new Vector3(1f, 2f, 3f), b.extents);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.size);
        Assert.Equal(new Vector3(0f, 0f, 0f), b.min);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.max);
        Assert.Equal(b, Bounds.FromMinMax(b.min, b.max));

        // Setting max keeps min, so the centre has to move: x now spans 0 to 4, which puts the
        // centre at 2.
        b.max = new Vector3(4f, 4f, 6f);
        Assert.Equal(new Vector3(0f, 0f, 0f), b.min);
        Assert.Equal(new Vector3(2f, 2f, 3f), b.center);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]      // on the corner
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, -1.5f, 0f, false)]
    public void Contains_includes_the_boundary(float x, float y, float z, bool inside)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        Assert.Equal(inside, b.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void Encapsulate_grows_to_cover()
    {
        // An empty box still covers its own point: the origin stays inside, which is why min.z is
        // 0 after adding points at z 0 and 1.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Vector3(-1f, 3f, 1f));
        Assert.Equal(new Vector3(-1f, -1f, 0f), b.min);
        Assert.Equal(new Vector3(2f, 3f, 1f), b.max);

        b.Encapsulate(Bounds.FromMinMax(new Vector3(0f, 0f, -5f), new Vector3(9f, 0f, 0f)));
        Assert.Equal(new Vector3(-1f, -1f, -5f), b.min);
        Assert.Equal(new Vector3(9f, 3f, 1f), b.max);
        Assert.Equal(new Vector3(9f, 0f, 0f), b.ClosestPoint(new Vector3(20f, 0f, 0f)));
    }

    [Theory]
    [InlineData(1.5f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]      // faces touch
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(1f, 1f, -2.5f, false)]
    public void Intersects_counts_touching_boxes(float x, float y, float z, bool expected)
    {
        // Both boxes reach 1 from their centre, so they touch at a centre distance of 2 on an
        // axis. In the last row x and y overlap, but a z distance of 2.5 alone separates them. The
        // answer must not depend on which box asks.
        var a = new Bounds(Vector3.Zero, new Vector3(2f));
        var b = new Bounds(new Vector3(x, y, z), new Vector3(2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }
}
