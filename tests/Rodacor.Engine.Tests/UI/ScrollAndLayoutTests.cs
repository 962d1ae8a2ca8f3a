/*
 * Checks scrolling physics, the horizontal layout, draw order and button tinting in a headless
 * world. Each test builds a small tree on a UiFixture, advances it in frames of 0.02 s and then
 * reads either the elements or the commands recorded by the painter. The scroll tests share the
 * list built by PointerRoutingTests.ScrollList and run one frame before touching it, so their
 * starting positions come from a finished layout.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void LetGoTheContentCoastsAndSlowsByTheDecelerationRate()
    {
        using var f = new UiFixture();
        var (scroll, content) = PointerRoutingTests.ScrollList(f);
        f.Frame();
        // Setting the velocity from code starts the coasting without a simulated drag; a negative
        // x carries the content to the left.
        scroll.velocity = V(-500, 0);
        var x0 = content.localPosition.X;

        f.host.Run(50, 0.02f); // one second

        Assert.InRange(scroll.velocity.X, -500 * 0.135f - 0.1f, -500 * 0.135f + 0.1f);
        // The distance is the integral of the decaying speed: v0 (1 − r) / −ln r ≈ 216 units.
        var travelled = x0 - content.localPosition.X;
        // Summed in 0.02 s steps the distance is about 212 or 220, depending on whether a step
        // moves with the speed after or before its decay. The range admits both.
        Assert.InRange(travelled, 205f, 225f);
        f.host.Run(200, 0.02f);
        // Decay alone would still leave about 0.02 units per second after five seconds, so an
        // exact zero requires the motion to be ended outright.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void PulledPastTheEdgeTheContentResistsAndSpringsBack()
    {
        using var f = new UiFixture();
        var (scroll, content) = PointerRoutingTests.ScrollList(f);
        f.Frame();
        var rest = content.localPosition.X;

        f.pointers.Press(0, UiFixture.Screen(0, 0));
        // The press gets its own frame so that the drag is measured from (0, 0); moved in the same
        // frame, the pointer would have no earlier position to pull from.
        f.Frame();
        f.pointers.Move(0, UiFixture.Screen(150, 0)); // pulls the left edge 150 into the view
        f.Frame();
        var pulled = content.localPosition.X - rest;
        Assert.InRange(pulled, 1f, 149f);
        // The content follows the pointer by less than the 150 it moved, and by just what
        // RubberDelta gives for that stretch and a view size of 400.
        Assert.Equal(ScrollView.RubberDelta(150, 400), pulled, 2);
        f.pointers.Remove(0);
        f.Frame();
        f.host.Run(30, 0.02f);

        Assert.Equal(rest, content.localPosition.X, 3);
        // A zero offset means no correction is left to bring the content back to the view's edge.
        Assert.Equal(Vector2.Zero, scroll.CalculateOffset(Vector2.Zero));
    }

    [Fact]
    public void ScriptsMayMoveTheContentAndTheViewKeepsIt()
    {
        using var f = new UiFixture();
        var (scroll, content) = PointerRoutingTests.ScrollList(f);
        f.Frame();
        content.localPosition = new Vector3(-500, 0, 0); // still covering the view
        f.host.Run(10, 0.02f);
        // Compared exactly: neither the spring nor leftover inertia may shift a position set by a
        // script, and the jump must not be taken for a velocity.
        Assert.Equal(-500, content.localPosition.X);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void AHorizontalLayoutSharesTheWidthEquallyBetweenItsActiveChildren()
    {
        using var f = new UiFixture();
        var content = f.Box("content", V(0, 0), V(400, 100));
        var layout = content.AddComponent<HorizontalLayout>();
        layout.spacing = 10;
        layout.paddingLeft = 5;
        layout.paddingRight = 15;
        layout.paddingTop = 10;
        var items = new RectTransform[4];
        for (var i = 0; i < items.Length; i++)
        {
            // The absurd position and size show that the layout overwrites both.
            items[i] = f.Box("Item " + i, V(999, 999), V(1, 1), content.transform);
        }
        items[1].sceneObject.SetActive(false);
        // A different pivot on one child checks that the layout places the rectangle's edges and
        // not the pivot.
        items[3].pivot = V(0, 0);
        f.Frame();

        const float W = (400 - 5 - 15 - 2 * 10) / 3f; // 120
        Assert.Equal(W, layout.ChildWidth(400, 3));
        int[] active = [0, 2, 3];
        for (var k = 0; k < active.Length; k++)
        {
            var item = items[active[k]];
            // The height is 100 less the top padding of 10, as no bottom padding is set.
            Assert.Equal(new Vector2(W, 90), item.rect.size);
            var left = content.rect.xMin + 5 + k * (W + 10);
            // Goes through screen pixels and back into canvas space, so the edges compare without
            // regard to each item's pivot. The expected left edges are -195, -65 and 65.
            var lowerLeft = f.canvasObject.transform.InverseTransformPoint(new Vector3(item.LocalToScreen(item.rect.min), 0));
            Assert.Equal(left, lowerLeft.X, 3);
            Assert.Equal(-50, lowerLeft.Y, 3);
        }

        // The pitch stays fixed when the content is resized from code.
        content.sizeDelta = V(128 * 5, 100);
        items[1].sceneObject.SetActive(true);
        f.Frame();
        // With the second item active again, four children share 640 less 20 of padding and three
        // gaps of 10, giving 147.5 each.
        Assert.Equal((640 - 20 - 30) / 4f, items[1].rect.width);
    }

    [Fact]
    public void TheTreeDrawsInOrderClippedByMasksWithFillsAndScaledText()
    {
        using var f = new UiFixture(2560, 1440);
        var font = new Sprite(); // any asset stands for a font handle here
        var panel = f.Box("panel", V(0, 0), V(300, 200));
        var bg = panel.AddComponent<Image>();
        bg.color = Color.blue;
        panel.AddComponent<RectMask>();
        var bar = UiFixture.Element("bar", panel.transform, V(0, 0), V(1, 0), V(0.5f, 0), V(0, 0), V(0, 20));
        var fill = bar.AddComponent<Image>();
        fill.fillMethod = ImageFillMethod.Horizontal;
        fill.fillAmount = 0.25f;
        var label = f.Box("label", V(0, 50), V(200, 40), panel.transform);
        var text = label.AddComponent<Text>();
        text.text = "Música 音楽";
        text.font = font;
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleCenter;
        var hidden = f.Box("hidden", V(0, 0), V(10, 10), panel.transform);
        hidden.AddComponent<Image>();
        hidden.sceneObject.SetActive(false);
        var over = f.Box("over", V(0, 0), V(10, 10));
        over.AddComponent<Image>().color = Color.red;

        f.Frame();
        var c = f.painter.commands;

        // The mask's push comes before the panel's own image, its children follow in sibling
        // order, and the pop precedes the panel's sibling. The inactive element issues no command.
        Assert.Equal(["push", "quad", "quad", "text", "pop", "quad"], c.Select(x => x.kind));
        var centre = V(1280, 720);
        Assert.Equal(new Rect(centre.X - 300, centre.Y - 200, 600, 400), c[0].rect);
        Assert.Equal(Color.blue, c[1].color);
        // The bar is 300 × 20 units, or 600 × 40 pixels at scale 2; a fill of 0.25 cuts the width
        // to 150 and the texture range to the same quarter.
        Assert.Equal(new Rect(centre.X - 300, centre.Y - 200, 150, 40), c[2].rect);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), c[2].quad.uv);
        Assert.Equal(c[0].clip, c[2].clip);
        Assert.Equal("Música 音楽", c[3].text);
        Assert.Equal(40f, c[3].fontSize);
        Assert.Same(font, c[3].font);
        // The label's centre is 50 units, so 100 pixels, above the middle; taking off half its
        // 80-pixel height gives the lower edge.
        Assert.Equal(new Rect(centre.X - 200, centre.Y + 100 - 40, 400, 80), c[3].rect);
        Assert.Equal(Color.red, c[5].color);
        Assert.Equal(0, f.painter.clipDepth);
    }

    [Fact]
    public void APressedButtonTintsItsImage()
    {
        using var f = new UiFixture();
        var b = f.Box("button", V(0, 0), V(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        f.pointers.Press(0, UiFixture.Screen(0, 0));
        f.Frame();
        Assert.Equal(button.pressedColor, f.painter.commands[0].color);
        // The pointer is still down here, so this also checks that the disabled tint takes
        // precedence over the pressed one.
        button.interactable = false;
        f.Frame();
        Assert.Equal(button.disabledColor, f.painter.commands[0].color);
    }
}
