/*
 * Checks Button and Slider by what their bindings and events deliver. Each test builds elements on
 * a UiFixture canvas, drives them with pointers, property writes or a direct Click, and compares
 * the record left behind. For bindings that record is the calls list of a Controls component,
 * whose methods append one line per call, so the list shows method, argument and order at once.
 * Where a test moves pointers by hand, it runs a frame after each step, since the handlers run
 * during the frame.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

public class ControlTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void ButtonBindingsPassTheirConstantsOnPressAndRelease()
    {
        using var f = new UiFixture();
        var target = new SceneObject("car").AddComponent<Controls>();
        // Boxes are centred on their position, so this one spans x 150 to 250 and the other -250
        // to -150; each tap below lands inside one button only.
        var accel = f.Box("accelerator", V(200, 0), V(100, 100));
        accel.AddComponent<Image>();
        var a = accel.AddComponent<Button>();
        a.pressBindings.Add(UiBinding.Call(target, "Accelerate", true));
        a.releaseBindings.Add(UiBinding.Call(target, "Accelerate", false));
        var left = f.Box("left", V(-200, 0), V(100, 100));
        left.AddComponent<Image>();
        var l = left.AddComponent<Button>();
        l.pressBindings.Add(UiBinding.Call(target, "Steer", -1));
        l.releaseBindings.Add(UiBinding.Call(target, "Steer", 0));
        l.clickBindings.Add(UiBinding.Call(target, "Reset")); // private methods bind too

        f.Tap(UiFixture.Screen(200, 0));
        f.Tap(UiFixture.Screen(-200, 0));

        // The order is part of the check: release bindings run before click bindings, so "reset"
        // comes after "steer 0".
        Assert.Equal(["accelerate True", "accelerate False", "steer -1", "steer 0", "reset"], target.calls);
    }

    [Fact]
    public void AHeldButtonSwitchedOffIsReleased()
    {
        using var f = new UiFixture();
        var target = new SceneObject("car").AddComponent<Controls>();
        var b = f.Box("brake", V(0, 0), V(100, 100));
        b.AddComponent<Image>();
        var brake = b.AddComponent<Button>();
        brake.pressBindings.Add(UiBinding.Call(target, "Accelerate", true));
        brake.releaseBindings.Add(UiBinding.Call(target, "Accelerate", false));
        f.pointers.Press(0, UiFixture.Screen(0, 0));
        f.Frame();

        // Deactivation has to raise the release at once, as the next assert runs before any frame.
        // Lifting the finger afterwards must not release a second time, so the count stays at 2.
        b.sceneObject.SetActive(false);
        Assert.Equal(["accelerate True", "accelerate False"], target.calls);
        f.pointers.Remove(0);
        f.Frame();
        Assert.Equal(2, target.calls.Count);
    }

    [Fact]
    public void BrokenBindingsAreReportedOnceAndDoNotStopTheOthers()
    {
        var capture = new CapturingLogSink();
        using var f = new UiFixture(log: new LogSinks(capture));
        var target = new SceneObject("car").AddComponent<Controls>();
        var b = f.Box("button", V(0, 0), V(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        button.clickBindings.Add(UiBinding.Call(target, "Accelerate")); // wrong shape: it takes a bool
        button.clickBindings.Add(UiBinding.Call(target, "Broken"));
        button.clickBindings.Add(new UiBinding { method = "Steer" });
        button.clickBindings.Add(UiBinding.Call(target, "Steer", 1));

        f.Tap(UiFixture.Screen(0, 0));
        f.Tap(UiFixture.Screen(0, 0));

        // The three failing bindings stand before the good one, so "steer 1" for each tap proves
        // that the list is walked to its end.
        Assert.Equal(["steer 1", "steer 1"], target.calls);
        var text = string.Join("\n", capture.lines.Select(e => e.message));
        // A binding that cannot be resolved is reported once over both taps, while an exception
        // thrown by the bound method is reported at each call, hence 1, 1 and 2.
        Assert.Equal(1, capture.lines.Count(e => e.message.Contains("no method Accelerate()", StringComparison.Ordinal)));
        Assert.Equal(1, capture.lines.Count(e => e.message.Contains("has no target", StringComparison.Ordinal)));
        Assert.Equal(2, capture.lines.Count(e => e.message.Contains("boom", StringComparison.Ordinal)));
        Assert.Contains("button:", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AClonedButtonCallsTheClonedTarget()
    {
        using var f = new UiFixture();
        var panel = f.Box("panel", V(0, 0), V(100, 100));
        var target = panel.AddComponent<Controls>();
        panel.AddComponent<Image>();
        var button = panel.AddComponent<Button>();
        // The target sits on the same object as the button, so cloning must redirect the binding
        // to the copy's own Controls. Click is called directly, which needs no pointer or frame.
        button.clickBindings.Add(UiBinding.Call(target, "Steer", 1));

        var copy = EngineObject.Instantiate(panel.sceneObject, f.canvasObject.transform);
        copy.GetComponent<Button>()!.Click();

        Assert.Empty(target.calls);
        Assert.Equal(["steer 1"], copy.GetComponent<Controls>()!.calls);
    }

    [Fact]
    public void TheSliderRaisesItsChangeOnlyWhenTheValueChanges()
    {
        using var f = new UiFixture();
        var target = new SceneObject("player").AddComponent<Controls>();
        var s = f.Box("slider", V(0, 0), V(200, 20));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.valueChangedBindings.Add(new UiBinding { target = target, method = "SetVolume", argument = UiArgumentKind.EventValue });
        var values = new List<float>();
        slider.onValueChanged += values.Add;

        slider.value = 4;
        slider.value = 4;
        slider.value = 25;   // clamped to 10
        slider.value = 10;   // no change
        // Sets the value to 2 silently. The two writes after it compare against this 2; had the
        // value stayed at 10 they would both count as changes.
        slider.SetValueWithoutNotify(2);
        slider.wholeNumbers = true;
        slider.value = 2.4f; // rounds to 2: no change
        slider.value = 2.5f; // ties to even: 2
        slider.value = 3.5f; // 4
        // The value is 4 here and falls below the new minimum, so it is clamped to 5 and announced
        // like any other change.
        slider.minValue = 5; // pushes the value up: a change

        Assert.Equal([4f, 10f, 4f, 5f], values);
        Assert.Equal(["volume 4", "volume 10", "volume 4", "volume 5"], target.calls);
    }

    [Fact]
    public void TheSliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        using var f = new UiFixture();
        var s = f.Box("slider", V(0, 0), V(200, 20));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        // Fill stretches between its anchors with no extra size, so its width follows anchorMax
        // alone: at value 1 it is the slider's full 200.
        var fill = UiFixture.Element("fill", s.transform, V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(0, 0));
        var handle = UiFixture.Element("handle", s.transform, V(0, 0), V(0, 1), V(0.5f, 0.5f), V(0, 0), V(10, 0));
        slider.fillRect = fill;
        slider.handleRect = handle;
        var values = new List<float>();
        slider.onValueChanged += values.Add;

        // The slider spans -100 to 100, so the value is (x + 100) / 200: -50 gives 0.25 and 60
        // gives 0.8.
        f.pointers.Press(0, UiFixture.Screen(-50, 0)); // a quarter along
        f.Frame();
        f.pointers.Move(0, UiFixture.Screen(60, 0));   // 0.8
        f.Frame();
        f.pointers.Move(0, UiFixture.Screen(400, 0));  // past the end: 1
        f.Frame();
        f.pointers.Remove(0);
        f.Frame();

        // Lifting the pointer adds no fourth value.
        Assert.Equal(3, values.Count);
        Assert.Equal(0.25f, values[0], 4);
        Assert.Equal(0.8f, values[1], 4);
        Assert.Equal(1f, values[2]);
        Assert.Equal(V(1, 1), fill.anchorMax);
        Assert.Equal(1f, handle.anchorMin.X);
        Assert.Equal(200, fill.rect.width);
    }
}
