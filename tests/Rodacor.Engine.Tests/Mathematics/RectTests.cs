/*
 * Checks a rectangle stored as a corner and a size: its derived edges, the setters that move them,
 * and containment. Edge setters resize while the centre setter moves, which is the difference to
 * keep in mind when changing one.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Tests.Mathematics;

public class RectTests
{
    [Fact]
    public void Derived_properties()
    {
        var r = new Rect(10f, 20f, 30f, 40f);

        Assert.Equal(new Vector2(10f, 20f), r.position);
        Assert.Equal(new Vector2(30f, 40f), r.size);
        Assert.Equal(new Vector2(25f, 40f), r.center);
        Assert.Equal(new Vector2(10f, 20f), r.min);
        Assert.Equal(new Vector2(40f, 60f), r.max);
        Assert.Equal((10f, 40f, 20f, 60f), (r.xMin, r.xMax, r.yMin, r.yMax));
        Assert.Equal(r, Rect.MinMaxRect(10f, 20f, 40f, 60f));
        Assert.Equal(r, new Rect(new Vector2(10f, 20f), new Vector2(30f, 40f)));
        Assert.Equal("(x:10.00, y:20.00, width:30.00, height:40.00)", r.ToString());
    }

    [Fact]
    public void Setting_an_edge_keeps_the_opposite_one()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        // The right edge stays at 40, so the width grows from 30 to 40; with y fixed at 20, yMax =
        // 100 makes the height 80.
        r.xMin = 0f;
        r.yMax = 100f;
        Assert.Equal(new Rect(0f, 20f, 40f, 80f), r);

        r.center = Vector2.Zero;
        Assert.Equal(new Rect(-20f, -40f, 40f, 80f), r);

        r.min = new Vector2(-10f, -10f);
        Assert.Equal(new Vector2(20f, 40f), r.max);
    }

    /// <summary>
    /// Leaving out the high edges means that two rectangles side by side do not both claim a point
    /// on their shared edge.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]       // low corner belongs
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]     // high edge does not
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Contains_is_half_open(float x, float y, bool expected)
    {
        Assert.Equal(expected, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));
    }
}
