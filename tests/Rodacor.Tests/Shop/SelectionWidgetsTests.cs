/*
 * Checks the list widgets by running real frames on a ListFixture: how the menu builds its
 * buttons, how the snap glides and settles, and which events are raised. Most cases set the items,
 * start a movement, run enough frames for it to end, then compare the selected item, the number of
 * changes and the content's position. The round slider is tested on the same canvas with scripted
 * touches.
 */
using System.Numerics;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Shop;

public class SelectionWidgetsTests
{
    [Fact]
    public void Set_items_makes_one_button_per_item_and_centres_the_begin_item_without_a_change()
    {
        using var f = new ListFixture();
        var icon = new Sprite { name = "icon" };
        f.menu.SetItems(ListFixture.Items(6, icon), 3);
        f.Frame(30);

        Assert.Equal(6, f.content.transform.childCount);
        Assert.Equal(128f * 6, f.content.rect.width);
        var third = f.content.transform.GetChild(3).sceneObject;
        Assert.Equal("Item 3", third.name);
        Assert.NotNull(third.GetComponent<Button>());
        var image = third.transform.GetChild(0);
        Assert.Equal("Image", image.name);
        Assert.Same(icon, image.sceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal(new Vector2(54f, 54f), image.sceneObject.GetComponent<RectTransform>()!.sizeDelta);
        // Six items make the content 768 wide, so item 3 is centred at 384 - 64 - 384 = -64.
        Assert.Equal(f.XOf(3), f.content.localPosition.X, 2);
        Assert.Equal(3, f.menu.selectedItem);
        // The begin item is set without a change event, so listeners hear only of later movement.
        Assert.Equal(0, f.changes);
        Assert.Equal(1f, f.snap.items[3].localScale.X, 3);
        Assert.Equal(0.8f, f.snap.items[2].localScale.X, 3);

        // A second call replaces the buttons and does not add to them; the old ones are gone after
        // one frame. Items without a sprite get no image child.
        f.menu.SetItems(ListFixture.Items(2), 0);
        f.Frame();
        Assert.Equal(2, f.content.transform.childCount);
        Assert.Empty(f.content.transform.GetChild(0).sceneObject.GetComponentsInChildren<Image>());
    }

    [Fact]
    public void Gliding_raises_one_change_per_item_passed_and_scrolling_one_further_raises_exactly_one()
    {
        using var f = new ListFixture();
        f.menu.SetItems(ListFixture.Items(8), 3);

        f.snap.SelectNext();
        f.Frame(60);
        Assert.Equal(4, f.menu.selectedItem);
        Assert.Equal(1, f.changes);

        // The count restarts here, so the glide from 4 to 0 is measured alone: it passes 3, 2, 1
        // and 0, which makes four changes.
        f.changes = 0;
        f.snap.SelecteItemSmooth(0);
        f.Frame(90);
        Assert.Equal(0, f.menu.selectedItem);
        Assert.Equal(4, f.changes);
        Assert.Equal(f.XOf(0), f.content.localPosition.X, 1);
        Assert.False(f.snap.gliding);
    }

    [Fact]
    public void Clicking_an_item_off_centre_glides_to_it()
    {
        using var f = new ListFixture();
        f.menu.SetItems(ListFixture.Items(5), 0);
        f.Frame();

        f.content.transform.GetChild(2).sceneObject.GetComponent<Button>()!.Click();
        f.Frame(90);

        Assert.Equal(2, f.menu.selectedItem);
        // Item 1 is passed on the way from 0 to 2 and counts as a change too.
        Assert.Equal(2, f.changes);
    }

    /// <summary>
    /// The two indices lie just outside the valid range of 0 to 4. The selection stays on the begin
    /// item and no glide starts.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_glide_outside_the_list_is_ignored(int item)
    {
        using var f = new ListFixture();
        f.menu.SetItems(ListFixture.Items(5), 2);
        f.snap.SelecteItemSmooth(item);
        f.Frame(30);
        Assert.False(f.snap.gliding);
        Assert.Equal(2, f.menu.selectedItem);
        Assert.Equal(0, f.changes);
    }

    [Fact]
    public void A_one_item_list_never_raises_a_change_scales_or_snaps()
    {
        using var f = new ListFixture();
        f.menu.SetItems(ListFixture.Items(1), 0);
        var p = f.content.localPosition;
        // Pushes the only item 40 units off centre, with inertia off so that the scroll view does
        // not carry it further.
        f.content.localPosition = p + new Vector3(40f, 0f, 0f);
        f.scroll.inertia = false;
        f.Frame(30);

        Assert.Equal(0, f.changes);
        Assert.Equal(1f, f.snap.items[0].localScale.X);
        Assert.Equal(0, f.menu.selectedItem);
    }

    [Fact]
    public void Snapping_waits_for_a_flick_to_slow_down_and_never_while_dragged()
    {
        using var f = new ListFixture();
        f.menu.SetItems(ListFixture.Items(5), 1);
        f.scroll.inertia = false;
        // With five items, item 1 is centred at 128 and item 2 at 0. The midpoint of 64 plus 20
        // gives 84, which is nearer to item 1, so that is where the list must settle.
        var between = (f.XOf(1) + f.XOf(2)) / 2f + 20f;
        f.content.localPosition = new Vector3(between, 0f, 0f);

        // With inertia off this speed does not move the content, but the snap still sees it and
        // holds back.
        f.scroll.velocity = new Vector2(500f, 0f);
        f.Frame();
        Assert.Equal(between, f.content.localPosition.X, 3);

        // The drag handlers are called directly with no event data. Between begin and end the list
        // stays where it is, however many frames pass.
        f.snap.OnBeginDrag(null!);
        f.Frame(20);
        Assert.Equal(between, f.content.localPosition.X, 3);

        f.snap.OnEndDrag(null!);
        f.Frame(120);
        Assert.Equal(f.XOf(1), f.content.localPosition.X, 1);
    }

    [Fact]
    public void Select_and_back_raise_their_events_with_the_menu_as_sender()
    {
        using var f = new ListFixture();
        var seen = new List<(string, object?)>();
        f.menu.onItemSelected += (s, _) => seen.Add(("select", s));
        f.menu.onBackButtonClicked += (s, _) => seen.Add(("back", s));
        f.menu.Select();
        f.menu.Back();
        Assert.Equal([("select", (object?)f.menu), ("back", f.menu)], seen);
    }

    /// <summary>
    /// The values fit (135 - angle) / 270, so the range runs from 1 at -135 degrees to 0 at 135.
    /// One canvas unit of sliding turns the knob one degree, and sliding left increases the angle.
    /// </summary>
    [Fact]
    public void The_round_slider_starts_at_1_and_sliding_left_turns_it_to_half_at_0_degrees_and_0_at_the_end()
    {
        using var f = new ListFixture();
        var knob = new SceneObject("knob");
        knob.transform.SetParent(f.canvasObject.transform, false);
        var graphic = knob.AddComponent<RectTransform>();
        var slider = knob.AddComponent<RoundSlider>();
        slider.graphic = graphic;
        var values = new List<float>();
        slider.onValueChangedEvent += (_, e) => values.Add(e.value);
        f.Frame();
        Assert.Equal(1f, slider.value);
        Assert.Empty(values);

        // The touch gets a frame of its own before the pointer goes down, so the slide starts from
        // x = 800.
        f.input.TouchAt(0, new Vector2(800f, 300f));
        f.Frame();
        slider.OnPointerDown(null!);
        f.input.TouchAt(0, new Vector2(800f - 135f * f.canvas.scaleFactor, 300f));
        f.Frame();
        Assert.Equal(0.5f, values[^1], 4);
        Assert.Equal(0f, slider.currentAngle, 3);

        // This is far more than the 135 units left to the end, so the angle stops at 135 and the
        // value at 0.
        f.input.TouchAt(0, new Vector2(0f, 300f));
        f.Frame();
        Assert.Equal(0f, values[^1], 4);
        Assert.Equal(135f, Rodacor.Engine.Mathematics.Rotations.ToEuler(graphic.transform.rotation).Z, 2);

        // After release the slider no longer follows the touch, so a further move adds no value.
        slider.OnPointerUp(null!);
        var count = values.Count;
        f.input.TouchAt(0, new Vector2(900f, 300f));
        f.Frame();
        Assert.Equal(count, values.Count);
    }
}
