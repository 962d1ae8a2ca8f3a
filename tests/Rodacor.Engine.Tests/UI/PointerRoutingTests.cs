/*
 * Pins down which element receives a pointer and which events follow from it. Tests lay out boxes
 * on a UiFixture canvas, where positions count from the centre, then press, move and lift scripted
 * pointers and read the journals of PointerProbe components or the events of a Button. The hit
 * element is found first, and each event then goes to it or to the nearest ancestor that handles
 * that event. ScrollList builds the masked list that the dragging and clipping tests share.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

public class PointerRoutingTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void TheTopmostElementGetsThePointerLaterSiblingsAndChildrenBeingOnTop()
    {
        using var f = new UiFixture();
        // Back spans x -200 to 200 and front 0 to 200. The child spans -125 to -75, so each of the
        // three taps has a different topmost element.
        var back = f.Box("back", V(0, 0), V(400, 400));
        back.AddComponent<Image>();
        var backProbe = back.AddComponent<PointerProbe>();
        var front = f.Box("front", V(100, 0), V(200, 200));
        front.AddComponent<Image>();
        var frontProbe = front.AddComponent<PointerProbe>();
        var child = f.Box("child", V(-100, 0), V(50, 50), back.transform);
        child.AddComponent<Image>();
        var childProbe = child.AddComponent<PointerProbe>();

        f.Tap(UiFixture.Screen(100, 0));   // front covers back
        f.Tap(UiFixture.Screen(-100, 0));  // the child of back, outside front
        f.Tap(UiFixture.Screen(-150, 150)); // back alone

        Assert.Equal(["down", "up", "click"], frontProbe.journal);
        Assert.Equal(["down", "up", "click"], childProbe.journal);
        Assert.Equal(["down", "up", "click"], backProbe.journal);
        Assert.Same(front.sceneObject, f.ui.Raycast(UiFixture.Screen(100, 0)));
        Assert.Null(f.ui.Raycast(UiFixture.Screen(500, 300)));
    }

    [Fact]
    public void AnEventGoesToTheNearestAncestorThatHandlesItOnEveryHandlerThere()
    {
        using var f = new UiFixture();
        var panel = f.Box("panel", V(0, 0), V(400, 400));
        // The panel has no Image of its own; its probes hear of the tap only because the icon
        // above them was hit.
        var first = panel.AddComponent<PointerProbe>();
        var second = panel.AddComponent<PointerProbe>();
        var icon = f.Box("icon", V(0, 0), V(100, 100), panel.transform);
        icon.AddComponent<Image>();
        var downOnly = icon.AddComponent<DownOnly>();

        f.Tap(UiFixture.Screen(10, 10));

        Assert.Equal(1, downOnly.count);
        // The icon took the down; up and click were not its business and went up to the panel.
        Assert.Equal(["up", "click"], first.journal);
        Assert.Equal(["up", "click"], second.journal);
    }

    [Fact]
    public void ADisabledHandlerOrAnInactiveElementTakesNothing()
    {
        using var f = new UiFixture();
        var panel = f.Box("panel", V(0, 0), V(400, 400));
        panel.AddComponent<Image>();
        var panelProbe = panel.AddComponent<PointerProbe>();
        var cover = f.Box("cover", V(0, 0), V(400, 400));
        cover.AddComponent<Image>();
        var coverProbe = cover.AddComponent<PointerProbe>();
        // Disabling the probe leaves the cover's Image in place, so the cover still catches the
        // pointer.
        coverProbe.enabled = false;

        f.Tap(UiFixture.Screen(0, 0)); // the cover is hit but does not handle: nothing goes to the panel beneath
        Assert.Empty(panelProbe.journal);

        // An inactive element is no longer hit at all, which opens the way to the panel.
        cover.sceneObject.SetActive(false);
        f.Tap(UiFixture.Screen(0, 0));
        Assert.Equal(["down", "up", "click"], panelProbe.journal);
        Assert.Empty(coverProbe.journal);
    }

    [Fact]
    public void APressReachesItsHandlersBeforeTheFrameCallbacksOfThatFrame()
    {
        using var f = new UiFixture();
        var b = f.Box("button", V(0, 0), V(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var watcher = new SceneObject("watcher").AddComponent<PressWatcher>();
        watcher.button = button;

        f.pointers.Press(0, UiFixture.Screen(0, 0));
        f.Frame();
        // A single entry, already true: the press was dispatched before Update ran in the same
        // frame.
        Assert.Equal([true], watcher.seen);
    }

    public sealed class PressWatcher : Script
    {
        public Button? button;
        public readonly List<bool> seen = new();

        protected internal override void Update() => seen.Add(button!.isPressed);
    }

    [Fact]
    public void AClickNeedsTheReleaseOnTheSameElementAndNoDrag()
    {
        using var f = new UiFixture();
        var b = f.Box("button", V(0, 0), V(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var log = new List<string>();
        button.onPress += () => log.Add("press");
        button.onRelease += () => log.Add("release");
        button.onClick += () => log.Add("click");

        f.Tap(UiFixture.Screen(0, 0));
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        f.pointers.Press(0, UiFixture.Screen(0, 0));
        f.Frame();
        f.pointers.Move(0, UiFixture.Screen(300, 0)); // off the button; nothing behind takes drags
        f.Frame();
        // Leaving the button does not release it as long as nothing takes the drag. The release
        // then happens away from the button, so no click follows.
        Assert.True(button.isPressed);
        f.pointers.Release(0);
        f.Frame();
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void TwoFingersOnOneButtonMakeOnePressReleasedByTheLast()
    {
        using var f = new UiFixture();
        var b = f.Box("accelerator", V(0, 0), V(200, 200));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        var log = new List<string>();
        button.onPress += () => log.Add("press");
        button.onRelease += () => log.Add("release");

        f.pointers.Press(3, UiFixture.Screen(-50, 0));
        f.Frame();
        // The second finger raises no event of its own, and lifting the first leaves the button
        // held by the other. Only when the last finger goes is the release raised.
        f.pointers.Press(7, UiFixture.Screen(50, 0));
        f.Frame();
        f.pointers.Remove(3);
        f.Frame();
        Assert.Equal(["press"], log);
        f.pointers.Remove(7);
        f.Frame();
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void ADragThatStartsOnAButtonScrollsTheListBehindItAndReleasesTheButtonWithoutAClick()
    {
        using var f = new UiFixture();
        var (scroll, content) = ScrollList(f);
        // The content runs from x -200 to 1000 on the canvas, so its centre is at 400 and an item
        // at -400 from there sits at 0.
        var item = f.Box("item", V(-400, 0), V(100, 100), content.transform); // at the viewport's centre
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        var trigger = item.AddComponent<PointerEventTrigger>();
        var controls = item.AddComponent<Controls>();
        trigger.pointerDown.Add(UiBinding.Call(controls, "Accelerate", true));
        var log = new List<string>();
        button.onRelease += () => log.Add("release");
        button.onClick += () => log.Add("click");
        var scrollProbe = scroll.AddComponent<PointerProbe>();
        // Runs a frame first so that the starting position is read after the list has settled.
        f.Frame();
        var start = content.localPosition.X;

        f.pointers.Press(0, UiFixture.Screen(0, 0));
        f.Frame();
        Assert.True(button.isPressed);
        f.pointers.Move(0, UiFixture.Screen(-5, 0)); // inside the threshold: still a press
        f.Frame();
        Assert.True(button.isPressed);
        // Now the move passes the drag threshold. The scroll view behind takes the pointer over,
        // and the button is released in that same frame, before the finger lifts.
        f.pointers.Move(0, UiFixture.Screen(-60, 0));
        f.Frame();
        Assert.False(button.isPressed);
        Assert.Equal(["release"], log);
        Assert.True(scroll.dragging);
        // The content follows the whole distance from the press, 60, with nothing taken off for
        // the threshold.
        Assert.Equal(start - 60, content.localPosition.X, 3);
        f.pointers.Remove(0);
        f.Frame();

        Assert.Equal(["release"], log);
        // Begin and the first drag arrive in one frame, and the end comes with the lift. There is
        // no down or up because the button, being nearer, took the down.
        Assert.Equal(["begin", "drag", "end"], scrollProbe.journal);
        Assert.False(scroll.dragging);
        Assert.Equal(["accelerate True"], controls.calls);
    }

    [Fact]
    public void ContentScrolledOutOfAMaskedViewportTakesNoTouches()
    {
        using var f = new UiFixture();
        var (_, content) = ScrollList(f);
        var item = f.Box("item", V(0, 0), V(100, 100), content.transform); // 200 right of the 400-wide viewport's edge
        item.AddComponent<Image>();
        var probe = item.AddComponent<PointerProbe>();

        // The tap hits the middle of the item, so only the mask can explain that nothing is found.
        f.Tap(UiFixture.Screen(400, 0));
        Assert.Empty(probe.journal);
        Assert.Null(f.ui.Raycast(UiFixture.Screen(400, 0)));
    }

    [Fact]
    public void PointerInsideRectScansInSourceOrder()
    {
        using var f = new UiFixture();
        var rect = f.Box("pad", V(0, 0), V(100, 100));
        f.Frame();
        Assert.False(f.ui.TryGetPointerInside(rect, out var none));
        Assert.Equal(default, none);

        // Pointer 9 is outside, 4 and 2 are inside. The answer is 4, which was pressed before 2,
        // so the source's order decides and not the lowest id. No frame runs between the presses
        // and the query.
        f.pointers.Press(9, UiFixture.Screen(300, 0));
        f.pointers.Press(4, UiFixture.Screen(10, 10));
        f.pointers.Press(2, UiFixture.Screen(-10, -10));
        Assert.True(f.ui.TryGetPointerInside(rect, out var found));
        Assert.Equal(4, found.id);
    }

    /// <summary>A 400 × 100 masked viewport at the canvas centre with a 1200-wide content, left edges aligned.</summary>
    internal static (ScrollView scroll, RectTransform content) ScrollList(UiFixture f)
    {
        var viewport = f.Box("viewport", V(0, 0), V(400, 100));
        viewport.AddComponent<Image>().color = new Engine.Mathematics.Color(0, 0, 0, 0.2f);
        viewport.AddComponent<RectMask>();
        // Anchor and pivot are both at the left middle, so position 0 aligns the left edges, and a
        // negative x scrolls towards the content's right end.
        var content = UiFixture.Element("content", viewport.transform, V(0, 0.5f), V(0, 0.5f), V(0, 0.5f), V(0, 0), V(1200, 100));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.content = content;
        return (scroll, content);
    }
}
