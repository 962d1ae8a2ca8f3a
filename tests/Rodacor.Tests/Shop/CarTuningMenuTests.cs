/*
 * Checks the two tuning menus that drive a shared selection list, the shop camera and the tuning
 * manager. Both work on two levels: the list first shows categories or parts, Select opens the
 * options of one, and scrolling there applies each option at once. Back returns to the first
 * level, and a further Back closes the menu and raises its close event. MenuFixture supplies the
 * wired objects, and ScrollTo moves the list to a position.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using UI.Menus;

namespace Rodacor.Tests.Shop;

public class CarTuningMenuTests
{
    [Theory]
    [InlineData(ShopTypes.All, new[] { "suspensions", "wheels", "spoiler", "side_decal", "top_decal", "primary_color", "secondary_color" })]
    [InlineData(ShopTypes.BodyParts, new[] { "suspensions", "wheels", "spoiler" })]
    [InlineData(ShopTypes.Graphics, new[] { "side_decal", "top_decal", "primary_color", "secondary_color" })]
    [InlineData(ShopTypes.Performance, new string[0])]
    public void The_shop_type_mask_chooses_the_categories(ShopTypes type, string[] tags)
    {
        using var f = new MenuFixture();
        // Parts need bit 1, decals and colours bit 2. int.MaxValue has both bits set, while mask 4
        // matches no category here and leaves an open but empty menu.
        f.menu.optionsMask = CarShopController.OptionsMask(type);
        f.menu.EnableMenu();

        Assert.Equal(tags, f.Tags);
        Assert.Equal(tags.Length, f.list.content.transform.childCount);
        Assert.True(f.menu.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(ShopTypes.All, int.MaxValue)]
    [InlineData(ShopTypes.BodyParts, 1)]
    [InlineData(ShopTypes.Graphics, 2)]
    [InlineData(ShopTypes.Performance, 4)]
    public void Shop_types_give_their_masks(ShopTypes type, int mask) => Assert.Equal(mask, CarShopController.OptionsMask(type));

    [Fact]
    public void Without_a_tuning_manager_enable_does_nothing()
    {
        using var f = new MenuFixture();
        f.menu.tuningManager = null;
        f.menu.EnableMenu();
        Assert.False(f.menu.sceneObject.activeSelf);
        Assert.Empty(f.menu.categories);
    }

    [Fact]
    public void Scrolling_options_applies_them_and_reopening_the_category_starts_at_the_last_choice()
    {
        using var f = new MenuFixture();
        f.menu.EnableMenu();
        // Position 1 is the wheels category, whose five options replace the seven category rows
        // after Select.
        f.ScrollTo(1);
        f.list.menu.Select();
        Assert.Equal(1, f.menu.selectedCategory);
        Assert.Equal(5, f.list.content.transform.childCount);
        // Opening a category also sends the camera to the view belonging to it.
        Assert.Equal(new Vector3(-5f, 20f, 0f), f.camera.wantedRotation);

        f.ScrollTo(3);
        Assert.Equal(3, f.tuning.manager.GetPartsInfo()[1].selected);
        Assert.Equal(1, f.tuning.store.GetInt("rims_2"));
        // Passing options 1 and 2 on the way fitted them too: browsing releases them.
        Assert.Equal(1, f.tuning.store.GetInt("rims_0"));

        f.list.menu.Back();
        // -1 means that no category is open. The list returns to the row it came from, not to the
        // top.
        Assert.Equal(-1, f.menu.selectedCategory);
        Assert.Equal(1, f.list.menu.selectedItem);
        Assert.Equal(7, f.list.content.transform.childCount);

        f.list.menu.Select();
        Assert.Equal(3, f.list.menu.selectedItem);
    }

    [Fact]
    public void A_decal_category_applies_decals_and_a_colour_category_opens_the_picker_which_recolours_the_car()
    {
        using var f = new MenuFixture();
        f.menu.EnableMenu();
        // The positions follow the full category order: 3 is side_decal and 5 is primary_color.
        f.ScrollTo(3);
        f.list.menu.Select();
        f.ScrollTo(2);
        Assert.Equal(2, f.tuning.manager.GetDecalsInfo()[0].selected);

        f.list.menu.Back();
        f.ScrollTo(5);
        f.list.menu.Select();
        Assert.True(f.picker.sceneObject.activeSelf);
        Assert.Equal(1, f.list.content.transform.childCount);

        f.picker.SetIntensity(0.5f);
        // The car starts white, so half intensity gives 0.5 in each channel, converted to bytes
        // for the comparison.
        var expected = (Color32)new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(expected, f.tuning.manager.GetColorsInfo()[0].selectedColor);
        // The menu keeps its own info object, which must follow the picker as well as the manager.
        Assert.Equal(expected, ((global::Vehicles.Land.Car.CarTuningManager.ColorInfo)f.menu.categories[5].info).selectedColor);
    }

    [Fact]
    public void The_camera_idles_round_the_car_only_while_the_categories_are_shown()
    {
        using var f = new MenuFixture();
        f.menu.EnableMenu();
        f.list.Frame(50);
        // 350 is a pitch of -10 read back from 0 to 360, while the yaw has drifted to about 10
        // over the 50 frames.
        Assert.Equal(350f, f.camera.wantedRotation.X, 2);
        Assert.Equal(10f, f.camera.wantedRotation.Y, 1);

        f.list.menu.Select();
        // Taken after Select, so it is the category's own view. It must stay exactly the same,
        // because any idle turn would move the camera off the chosen part.
        var pose = f.camera.wantedRotation;
        f.list.Frame(50);
        Assert.Equal(pose, f.camera.wantedRotation);
    }

    [Fact]
    public void Back_at_the_categories_closes_the_menu_and_raises_the_close_once_after_disabling()
    {
        using var f = new MenuFixture();
        f.menu.EnableMenu();
        f.list.menu.Select();
        // This Back only leaves the options, so no close may be recorded yet.
        f.list.menu.Back();
        Assert.Empty(f.closed);

        f.list.menu.Back();

        Assert.Equal([((object?)f.menu, false, false)], f.closed);
        Assert.Empty(f.menu.categories);
        // The menu is already closed, so another Back must not raise the event again.
        f.list.menu.Back();
        Assert.Single(f.closed);
    }
}

public class PartsTuningMenuTests
{
    [Fact]
    public void The_parts_menu_lists_the_part_choices_uses_the_list_position_as_part_id_and_reopens_where_it_left()
    {
        using var f = new MenuFixture();
        var menuObject = new Rodacor.Engine.Core.SceneObject("PartsMenu");
        menuObject.SetActive(false);
        var parts = menuObject.AddComponent<PartsTuningMenu>();
        parts.selectionMenu = f.list.menu;
        parts.carShopCamera = f.camera;
        var sub = new Rodacor.Engine.UI.Sprite { name = "lip" };
        parts.categories =
        [
            new PartsTuningMenu.Category { tag = "spoiler", icon = new Rodacor.Engine.UI.Sprite { name = "spoiler" }, cameraRotation = new Vector3(-20f, 180f, 0f), subIcons = [null, sub] },
        ];
        menuObject.SetActive(true);
        parts.tuningManager = f.tuning.manager;
        var closed = 0;
        parts.onMenuClosedEvent += (_, _) => closed++;

        parts.EnableMenu();
        Assert.Equal(3, f.list.content.transform.childCount);
        // Position 2 is also the manager's index for the spoiler, because the rows keep the order
        // of GetPartsInfo.
        f.ScrollTo(2);
        f.list.menu.Select();
        Assert.Equal(2, parts.selectedBaseItem);
        Assert.Equal(new Vector3(-20f, 180f, 0f), f.camera.wantedRotation);
        var icons = f.list.menu.existingInstances.Select(o => o.GetComponentInChildren<Rodacor.Engine.UI.Image>()?.sprite?.name ?? "").ToArray();
        // Option 0 has a null icon and option 2 lies past the end of the array; both fall back to
        // the category's icon, and only option 1 shows its own.
        Assert.Equal(["spoiler", "lip", "spoiler"], icons);

        f.ScrollTo(1);
        Assert.NotNull(f.tuning.manager.parts[0].currentInstance);
        Assert.Equal(1, f.tuning.manager.GetPartsInfo()[2].selected);

        f.list.menu.Back();
        Assert.Equal(-1, parts.selectedBaseItem);
        // The list reopens at the spoiler row, although option 1 was the last position inside it.
        Assert.Equal(2, f.list.menu.selectedItem);
        f.list.menu.Back();
        Assert.Equal(1, closed);
        Assert.False(parts.sceneObject.activeSelf);
    }
}
