/*
 * Checks how a car's tuning manager reports and applies parts, decals and colours. Tests select by
 * tag or index through the manager, then look at the car, its materials, the store of released
 * entries and the manager's info snapshots. Option 0 stands for the built-in state and touches no
 * entry, so option n uses entry n - 1 of a collection. Colours and decals act on a copy of the
 * body material that is made on the first real change and kept by the manager's decals object.
 */
using System.Numerics;
using GameSettings;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Shop;

public class CarTuningManagerTests
{
    [Fact]
    public void A_new_car_reports_option_0_everywhere_and_white_whatever_an_earlier_run_released()
    {
        using var f = new TuningFixture();
        // A stored release means an entry is unlocked, not fitted, so the wheels must still report
        // option 0.
        f.store.SetInt("rims_2", 1);

        var parts = f.manager.GetPartsInfo();
        Assert.Equal(["suspensions", "wheels", "spoiler"], parts.Select(p => p.tag));
        // Each count includes option 0: five wheel options are four entries plus the built-in
        // wheels.
        Assert.Equal([6, 5, 3], parts.Select(p => p.options));
        Assert.All(parts, p => Assert.Equal(0, p.selected));
        Assert.All(parts, p => Assert.Equal(p.options, p.assets.Length));
        Assert.Equal(CarTuningManager.Locations.Trunk, parts[2].location);
        Assert.All(f.manager.GetDecalsInfo(), d => Assert.Equal(0, d.selected));
        Assert.All(f.manager.GetColorsInfo(), c => Assert.Equal(new Color32(255, 255, 255, 255), c.selectedColor));
        Assert.Equal(1f, f.car.wheels.suspensionHeight);
    }

    [Fact]
    public void Snapshots_are_fresh_so_a_menu_changing_them_changes_nothing()
    {
        using var f = new TuningFixture();
        // Writes into one snapshot are compared with a second one, so a cached array or object
        // would show up here.
        f.manager.GetPartsInfo()[1].selected = 3;
        f.manager.GetColorsInfo()[0].selectedColor = TuningFixture.Rgb(1, 2, 3);

        Assert.Equal(0, f.manager.GetPartsInfo()[1].selected);
        Assert.Equal(new Color32(255, 255, 255, 255), f.manager.GetColorsInfo()[0].selectedColor);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.75f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.25f)]
    [InlineData(4, 0f)]
    [InlineData(5, 0f)]
    public void Suspension_options_lower_the_car_and_options_4_and_5_are_the_same(int option, float height)
    {
        using var f = new TuningFixture();
        // Starts from option 2, so that option 0 has a lowered car to raise again and cannot pass
        // by doing nothing.
        f.manager.SetSelectedPart("suspensions", 2);
        f.manager.SetSelectedPart("suspensions", option);

        // Each option takes off 0.25: option 3 gives 1 - 3 × 0.25 = 0.25. Option 5 would give
        // -0.25 at that rate but is expected to stay at 0.
        Assert.Equal(height, f.car.wheels.suspensionHeight, 5);
        Assert.Equal(option, f.manager.GetPartsInfo()[0].selected);
    }

    [Fact]
    public void A_wheel_option_releases_its_entry_under_the_collection_key_and_fits_its_wheels()
    {
        using var f = new TuningFixture();

        // The built-in wheels have no entry, so nothing is written to the store.
        f.manager.SetSelectedPart("wheels", 0);
        Assert.Empty(f.store.values);

        // Option 3 is entry 2, so the key is the collection's id, an underscore and 2. Its
        // neighbour, entry 1, must stay locked.
        f.manager.SetSelectedPart("wheels", 3);
        Assert.Equal(new Dictionary<string, int> { ["rims_2"] = 1 }, f.store.values);
        Assert.True(f.wheelSets.assets[2].released);
        Assert.False(f.wheelSets.assets[1].released);
        Assert.Contains(f.car.root.GetComponentsInChildren<Transform>(), t => t.name.StartsWith("rim_2", StringComparison.Ordinal));
        Assert.Equal(3, f.manager.GetPartsInfo()[1].selected);
    }

    [Theory]
    [InlineData(false, "rims_2")]
    [InlineData(true, "rims_rims-entry-2")]
    public void An_entry_key_uses_its_position_or_its_own_id(bool byOwnId, string expected)
    {
        // With idsByIndex the part after the underscore is the position in the collection;
        // otherwise it is the entry's own id. Stored releases are found by this key, so reordering
        // a collection that uses positions would shift them to other entries.
        var c = TuningFixture.Collection("rims", idsByIndex: !byOwnId, 4, i => new VehicleDecal());
        Assert.Equal(expected, c.assets[2].key);
    }

    [Fact]
    public void A_generic_collection_follows_the_own_one_in_the_option_numbers()
    {
        using var f = new TuningFixture();
        var generic = TuningFixture.Collection("generic_rims", idsByIndex: true, 2, i => TuningFixture.Template("generic_" + i));
        f.manager.wheels.genericAssets = generic;

        // One built-in option, four own entries and two generic ones make 7. Option 6 therefore
        // skips the four own entries and lands on generic entry 6 - 1 - 4 = 1.
        Assert.Equal(7, f.manager.GetPartsInfo()[1].options);
        f.manager.SetSelectedPart(1, 6);
        Assert.Equal(1, f.store.GetInt("generic_rims_1"));
    }

    [Fact]
    public void Body_parts_leave_exactly_one_clone_and_option_0_brings_the_built_in_part_back()
    {
        using var f = new TuningFixture();
        // The car is moved off the origin, so a clone that kept its template's position would fail
        // the check below.
        f.car.root.transform.position = new Vector3(3f, 1f, -2f);

        f.manager.SetSelectedPart("spoiler", 1);
        f.manager.SetSelectedPart("spoiler", 2);

        // The built-in spoiler has the same name prefix and is filtered out. Single then fails if
        // the clone from option 1 was left behind.
        var clone = Assert.Single(f.Children("spoiler_"), o => o != f.defaultSpoiler);
        Assert.StartsWith("spoiler_1", clone.name, StringComparison.Ordinal);
        Assert.Equal(f.car.root.transform.position, clone.transform.position);
        Assert.Equal(Vector3.One, clone.transform.localScale);
        Assert.False(f.defaultSpoiler.activeSelf);

        f.manager.SetSelectedPart("spoiler", 0);
        Assert.Equal([f.defaultSpoiler], f.Children("spoiler_"));
        Assert.True(f.defaultSpoiler.activeSelf);
        // Fitting spoilers writes no release, unlike fitting wheels.
        Assert.Empty(f.store.values);
    }

    [Fact]
    public void An_unknown_part_tag_is_reported_and_changes_nothing()
    {
        var log = new CapturingLogSink();
        using var f = new TuningFixture();
        f.car.host.world.log.Add(log);

        // Unknown part tags are logged as errors, whereas unknown decal and colour tags are
        // ignored without a message.
        f.manager.SetSelectedPart("bumper", 1);

        Assert.Equal(["No part with the tag \"bumper\" found."], log.Messages(LogLevel.Error));
        Assert.All(f.manager.GetPartsInfo(), p => Assert.Equal(0, p.selected));
    }

    [Fact]
    public void A_decal_sets_its_texture_with_scale_and_offset_on_the_cars_own_material_and_keeps_its_number()
    {
        using var f = new TuningFixture();

        f.manager.SetSelectedDecal("side_decal", 2);

        var copy = f.manager.decals.bodyMaterialInstance!;
        // The shared material must stay untouched, as other objects may use it; its decal texture
        // is checked to be null below.
        Assert.NotSame(f.bodyMaterial, copy);
        var decal = (VehicleDecal)f.sideDecals.assets[1].asset!;
        Assert.Same(decal.decalTexture, copy.GetTexture("_SideDecalTex"));
        Assert.Equal(new Vector2(2f, 1f), copy.GetTextureScale("_SideDecalTex"));
        Assert.Equal(new Vector2(0.5f, 0f), copy.GetTextureOffset("_SideDecalTex"));
        Assert.Null(f.bodyMaterial.GetTexture("_SideDecalTex"));
        Assert.Equal(2, f.manager.GetDecalsInfo()[0].selected);

        // Clearing works on the copy already made, so the same object is inspected again.
        f.manager.SetSelectedDecal("side_decal", 0);
        Assert.Null(copy.GetTexture("_SideDecalTex"));
        Assert.Empty(f.store.values);
    }

    [Fact]
    public void Clearing_a_decal_before_any_copy_makes_none_and_reports_nothing()
    {
        var log = new CapturingLogSink();
        using var f = new TuningFixture();
        f.car.host.world.log.Add(log);

        // Three calls that must have no effect: clearing a decal that was never set, an unknown
        // decal tag and an unknown colour tag.
        f.manager.SetSelectedDecal("top_decal", 0);
        f.manager.SetSelectedDecal("roof", 1);
        f.manager.SetSelectedColor("tertiary_color", TuningFixture.Rgb(1, 2, 3));

        Assert.Null(f.manager.decals.bodyMaterialInstance);
        Assert.Same(f.bodyMaterial, f.bodyRenderer.sharedMaterials[1]);
        Assert.Empty(log.lines);
    }

    [Fact]
    public void Colours_reach_the_copy_in_the_first_body_slot_only_and_a_later_part_waits_for_the_next_change()
    {
        using var f = new TuningFixture();
        var spoilerRenderer = f.spoilers.assets[0].asset is SceneObject t ? t.GetComponent<MeshRenderer>()! : throw new InvalidOperationException();
        // The template gets the body material, so a clone fitted later carries the shared material
        // and not the copy.
        spoilerRenderer.sharedMaterials = [f.bodyMaterial];

        f.manager.SetSelectedColor("primary_color", TuningFixture.Rgb(255, 0, 51));
        var copy = f.manager.decals.bodyMaterialInstance!;
        // Bytes become fractions of 255, so 51 gives 0.2.
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), copy.GetColor("_Color"));
        var slots = f.bodyRenderer.sharedMaterials;
        Assert.Equal("glass", slots[0]!.name);
        Assert.Same(copy, slots[1]);
        // Slots 1 and 2 both held the body material, but only the first match in a renderer is
        // replaced.
        Assert.Same(f.bodyMaterial, slots[2]);

        f.manager.SetSelectedPart("spoiler", 1);
        // This list holds only the body parts, so the spoiler is at 0 here but at 2 in
        // GetPartsInfo, after suspensions and wheels.
        var fitted = f.manager.parts[0].currentInstance!.GetComponent<MeshRenderer>()!;
        Assert.Same(f.bodyMaterial, fitted.sharedMaterials[0]);

        f.manager.SetSelectedColor("secondary_color", TuningFixture.Rgb(0, 0, 255));
        // A colour change looks through the renderers again, which is when the new spoiler
        // receives the copy.
        Assert.Same(copy, fitted.sharedMaterials[0]);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), copy.GetColor("_DecalsColor"));
        Assert.Equal(TuningFixture.Rgb(0, 0, 255), f.manager.GetColorsInfo()[1].selectedColor);
    }

    [Fact]
    public void A_car_without_a_top_decal_collection_offers_one_top_decal_option()
    {
        using var f = new TuningFixture(topDecals: false);
        var decals = f.manager.GetDecalsInfo();
        Assert.Equal(["side_decal", "top_decal"], decals.Select(d => d.tag));
        // The top decal stays listed with option 0 alone, and the prices below keep one element
        // for each option.
        Assert.Equal([3, 1], decals.Select(d => d.options));
        Assert.Equal([3, 1], decals.Select(d => d.decalsPrices.Length));
    }
}
