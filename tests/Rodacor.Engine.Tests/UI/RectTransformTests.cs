/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, a local position and screen pixels. The tests build their elements with UiFixture
 * under a canvas whose local origin is the screen centre. Rectangles can be read straight from the
 * properties, while local positions and screen points are read after a frame or a forced canvas
 * update has first placed the elements. The scale factor theory needs no canvas, as it calls the
 * static Canvas.ComputeScaleFactor directly.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Along each axis the size is the anchor span times the parent's size plus sizeDelta, the rect
    /// starts at minus pivot times size, and the local position is the anchor point plus the
    /// anchored position. In the second row the parent's top-right corner is (620, 350), less 10 on
    /// both axes gives (610, 340), and pivot (1, 1) puts the rect's minimum at (-100, -50). In the
    /// last row the pivot sits on the right edge of a 1240-wide strip, so x starts at -1240.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → local position and rect (parent 1240 × 700, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 0f, 0f, -50f, -25f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 610f, 340f, -100f, -50f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 20f, 20f, -615f, -345f, 0f, 0f, 20f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -100f, 0f, 0f, -600f, -300f, 1200f, 600f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 30f, -620f, -350f, 0f, 0f, 1240f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, 30f, 620f, -350f, -1240f, 0f, 1240f, 30f)]
    public void AnchorsAndPivotPlaceAndSizeTheRect(
        float aminX, float aminY, float amaxX, float amaxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float localX, float localY, float rectX, float rectY, float rectW, float rectH)
    {
        using var f = new UiFixture();
        // The size delta leaves 1280 - 40 = 1240 by 720 - 20 = 700. The panel stays centred, so
        // its local coordinates match the canvas's and the last assert can pass them to
        // UiFixture.Screen.
        var panel = UiFixture.Element("panel", f.canvasObject.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-40, -20));
        var child = UiFixture.Element("child", panel.transform, V(aminX, aminY), V(amaxX, amaxY), V(pivotX, pivotY), V(posX, posY), V(sizeX, sizeY));

        Assert.Equal(new Rect(-620, -350, 1240, 700), panel.rect);
        Assert.Equal(new Rect(rectX, rectY, rectW, rectH), child.rect);
        Assert.Equal(new Vector2(rectX + rectW * 0.5f, rectY + rectH * 0.5f), child.rect.center);

        // The rects above need no update, but the transform's position is read only once the
        // canvas has been laid out.
        f.canvas.ForceUpdateCanvas();
        Assert.Equal(new Vector3(localX, localY, 0), child.transform.localPosition);
        // The pivot sits at the anchored position from the pivot-weighted anchor point.
        Assert.Equal(UiFixture.Screen(localX, localY), child.LocalToScreen(Vector2.Zero));
    }

    [Fact]
    public void StretchedElementsFollowTheirParentsSizeWhileFixedOnesKeepTheirs()
    {
        using var f = new UiFixture();
        var stretched = UiFixture.Element("bar", f.canvasObject.transform, V(0, 0), V(1, 0), V(0.5f, 0), V(0, 10), V(-20, 40));
        var corner = UiFixture.Element("corner", f.canvasObject.transform, V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(64, 64));
        f.Frame();
        Assert.Equal(1260, stretched.rect.width);

        f.host.screen.width = 1920;
        f.host.screen.height = 1080;
        f.Frame();

        // 1920 / 1280 and 1080 / 720 are both 1.5, so the corner's 10-unit margin becomes 15
        // pixels and its 64-unit side 96.
        Assert.Equal(1.5f, f.canvas.scaleFactor);
        Assert.Equal(1260, stretched.rect.width); // the canvas is 1280 units wide at any resolution of this aspect
        Assert.Equal(new Vector2(1920 - 15, 1080 - 15), corner.LocalToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(1920 - 15 - 96, 1080 - 15 - 96), corner.LocalToScreen(corner.rect.min));
    }

    /// <summary>
    /// Each offset moves one corner relative to its own anchor: the size becomes 1280 - 10 - 30 =
    /// 1240 by 720 - 20 - 40 = 660, and the corners land at (-630, -340) and (610, 320) from the
    /// canvas centre.
    /// </summary>
    [Fact]
    public void OffsetsMoveTheEdgesOfAStretchedElement()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Element("e", f.canvasObject.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        rt.offsetMin = V(10, 20);
        rt.offsetMax = V(-30, -40);
        Assert.Equal(Rect.MinMaxRect(-640 + 10, -360 + 20, 640 - 30, 360 - 40).size, rt.rect.size);
        f.Frame();
        Assert.Equal(UiFixture.Screen(-630, -340), rt.LocalToScreen(rt.rect.min));
        Assert.Equal(UiFixture.Screen(610, 320), rt.LocalToScreen(rt.rect.max));
    }

    /// <summary>
    /// At 2560 × 720 the width ratio is 2 and the height ratio 1. Match 0 takes the width, 1 the
    /// height, and 0.5 blends them geometrically to √2 ≈ 1.41421, where a plain average would give
    /// 1.5. ConstantPixelSize returns the 3 passed in, although the window is twice the reference
    /// size.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1280, 720, 0.5f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 2560, 1440, 0.5f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 2560, 720, 0f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 2560, 720, 1f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 2560, 720, 0.5f, 1.4142135f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 2560, 1440, 0.5f, 3f)]
    public void TheScaleFactorFollowsTheWindow(CanvasScaleMode mode, float width, float height, float match, float expected)
    {
        var scale = Canvas.ComputeScaleFactor(mode, V(1280, 720), match, 3f, width, height);
        Assert.Equal(expected, scale, 5);
    }

    [Fact]
    public void ScreenPointsConvertIntoLocalSpaceAndBackThroughScaleAndRotation()
    {
        using var f = new UiFixture(2560, 1440);
        var knob = f.Box("knob", V(100, 50), V(80, 80));
        knob.transform.localEulerAngles = new Vector3(0, 0, 90);
        f.Frame();

        Assert.Equal(2f, f.canvas.scaleFactor);
        // UiFixture.Screen assumes scale 1, so the centre is worked out by hand: (100, 50) units
        // at scale 2 lie (200, 100) pixels from the middle of the screen.
        var centre = new Vector2(1280 + 200, 720 + 100);
        var origin = knob.ScreenPointToLocal(centre);
        Assert.Equal(0f, origin.X, 3);
        Assert.Equal(0f, origin.Y, 3);
        // Turned a quarter counter-clockwise: local +x points up the screen, 2 pixels per unit.
        var local = knob.ScreenPointToLocal(centre + new Vector2(0, 60));
        Assert.Equal(30f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        var back = knob.LocalToScreen(local);
        Assert.Equal(centre.Y + 60, back.Y, 3);
        // Half the knob's side is 40 units, or 80 pixels, so 70 pixels up is inside and 90 is
        // outside.
        Assert.True(knob.ContainsScreenPoint(centre + new Vector2(0, 70)));
        Assert.False(knob.ContainsScreenPoint(centre + new Vector2(0, 90)));
    }

    [Fact]
    public void ScriptsMayWriteTheLocalPositionAndTheAnchoredPositionFollows()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Element("e", f.canvasObject.transform, V(0, 0), V(0, 0), V(0.5f, 0.5f), V(50, 50), V(100, 100));
        f.Frame();
        Assert.Equal(new Vector3(-590, -310, 0), rt.localPosition);

        // The anchor point is the canvas corner (-640, -360), so a local position of zero reads
        // back as (640, 360) with no frame in between.
        rt.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(V(640, 360), rt.anchoredPosition);

        rt.transform.localPosition = new Vector3(10, 20, 0);
        Assert.Equal(V(650, 380), rt.anchoredPosition);
        // The layout pass must keep a position written by a script instead of putting the earlier
        // one back.
        f.Frame();
        Assert.Equal(new Vector3(10, 20, 0), rt.transform.localPosition);

        rt.anchoredPosition = V(0, 0);
        Assert.Equal(new Vector3(-640, -360, 0), rt.transform.localPosition);
    }
}
