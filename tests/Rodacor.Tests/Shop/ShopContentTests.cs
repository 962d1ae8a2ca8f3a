/*
 * Runs the real playground and its assets to check that the shop content fits the code: entering,
 * tuning and leaving, light and controls indoors, a spoiler on the moving hatch lid, and the
 * colour wheel picture. The first three tests drive a PlaygroundRun with key presses and simulated
 * seconds, and the waits between steps let physics, glides and the lid finish. The last one needs
 * only a headless host and the asset database. Pick and Press hold the key sequences the tests
 * share.
 */
using System.Numerics;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Playground;
using UI.Menus;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Shop;

public class ShopContentTests
{
    [Fact]
    public void The_playground_car_drives_into_the_shop_is_tuned_and_leaves_at_the_gate_on_its_wheels()
    {
        using var run = new PlaygroundRun();
        var car = run.car;
        var manager = car.GetComponent<CarTuningManager>()!;
        Assert.Equal(["suspensions", "wheels", "spoiler", "skirts"], manager.GetPartsInfo().Select(p => p.tag));
        Assert.Equal([6, 4, 3, 2], manager.GetPartsInfo().Select(p => p.options));
        Assert.Equal([4, 3], manager.GetDecalsInfo().Select(d => d.options));
        var shop = run.world.FindFirst<CarShopController>()!;
        var menu = shop.carTuningMenu!;

        var gate = shop.transform.position;
        car.transform.SetPositionAndRotation(gate, shop.transform.rotation);
        // The car needs simulated time at the gate before the shop registers it, and only then is
        // the enter key pressed.
        run.Seconds(1f);
        Assert.Same(car.GetComponent<CarBehavior>(), shop.registeredCar);
        run.input.KeyDown(KeyCode.Y);
        run.host.Run(1);
        run.input.KeyUp(KeyCode.Y);
        run.Seconds(1f);
        Assert.True(shop.isInShop);
        // The four part groups and two decal groups checked above account for six of the eight
        // categories.
        Assert.Equal(8, menu.categories.Count);
        Assert.All(menu.categories, c => Assert.NotNull(c.settings.icon));

        // Wheels: the second set; spoiler: the wing.
        Pick(run, menu, 1, 2);
        Assert.Equal(2, manager.GetPartsInfo()[1].selected);
        Pick(run, menu, 2, 2);
        // The index differs from the category's: the parts info lists suspensions and wheels
        // first, so the spoiler is entry 2 there but entry 0 in the manager's own parts.
        Assert.NotNull(manager.parts[0].currentInstance);
        // Category 4 is the first decal group, right after the four part groups. Its choice must
        // reach the side texture of the car's body material instance.
        Pick(run, menu, 4, 2);
        Assert.NotNull(manager.decals.bodyMaterialInstance!.GetTexture("_SideDecalTex"));

        Press(run, KeyCode.Escape);
        Assert.False(shop.isInShop);
        // Escape must be used up by leaving the shop and must not also quit the game.
        Assert.False(run.world.quitRequested);
        // Gives the car two seconds to come to rest before its place and tilt are checked; an up
        // value above 0.95 means a lean of less than about 18 degrees.
        run.Seconds(2f);
        Assert.True(Vector3.Distance(gate, car.transform.position) < 0.3f, $"the car stands at {car.transform.position}, the gate is at {gate}");
        Assert.True(car.transform.up.Y > 0.95f);

        // The fitted wing is bound to the car's own hull, so it dents with the body (shown in the window test).
        var wing = manager.parts[0].currentInstance!.GetComponent<global::Deformation.MeshDeform>()!;
        Assert.Same(car.GetComponentsInChildren<global::Deformation.ColliderDeform>().First(c => c.name == "body"), wing.colliderDeform);
        Assert.True(wing.CheckVertexWeights());
        Assert.Empty(run.log.Messages(LogLevel.Error));
    }

    [Fact]
    public void In_the_shop_its_own_light_shines_only_the_photo_button_stays_and_the_camera_is_as_it_was_after()
    {
        using var run = new PlaygroundRun();
        var shop = run.world.FindFirst<CarShopController>()!;
        var cameras = run.controls.cameras!;
        // The environment belongs to the render module, so one with a headless device is added to
        // have ambient light and fog to read.
        var environment = run.world.AddModule(new RenderModule(new HeadlessRenderDevice())).environment;
        var controls = run.Find("Camera Controls").transform;
        // Reads the state in the hierarchy, so a button also counts as hidden when only its parent
        // is switched off.
        bool Shown(string name) => controls.Find(name)!.sceneObject.activeInHierarchy;
        run.car.transform.SetPositionAndRotation(shop.transform.position, shop.transform.rotation);
        run.Seconds(1f);
        shop.RequestEnter();
        run.Seconds(1f);
        Assert.True(shop.isInShop);

        // Indoors: the shop's own light, not the playground's sun and sky.
        var shopLight = shop.shopRoot!.sceneObject.GetComponentInChildren<Game.Others.SunLight>()!;
        Assert.Equal(shopLight.ambientColor, environment.ambientColor);
        Assert.False(environment.fog);
        Assert.False(Shown("Camera Button") || Shown("Repair Button") || Shown("Drag Area"));
        Assert.True(Shown("Photo Button"));
        // The camera key must do nothing indoors. The same key is pressed again after leaving and
        // does switch to the driver's seat, which shows that the shop was what blocked it.
        Press(run, KeyCode.C);
        Assert.False(cameras.inDriverSeat);

        Press(run, KeyCode.Escape);
        Assert.False(shop.isInShop);
        Assert.True(Shown("Camera Button") && Shown("Repair Button") && Shown("Drag Area") && Shown("Photo Button"));
        // The outdoor light and fog are checked after one more frame.
        run.host.Run(1);
        Assert.NotEqual(shopLight.ambientColor, environment.ambientColor);
        Assert.True(environment.fog);
        Assert.False(cameras.inDriverSeat);
        Press(run, KeyCode.C);
        Assert.True(cameras.inDriverSeat);
    }

    /// <summary>
    /// Covers both orders, fitting the spoiler on a closed lid and on an open one, because the wing
    /// has to end up in the same place either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fitted_spoiler_rides_on_the_hatch_lid_as_it_opens_and_comes_back_with_it(bool fittedWithTheLidOpen)
    {
        using var run = new PlaygroundRun();
        var manager = run.car.GetComponent<CarTuningManager>()!;
        // Single also fails the test if the car has no trunk component or more than one.
        var lid = run.car.GetComponentsInChildren<global::Vehicles.VehicleComponent>().Single(c => c.compTag == global::Vehicles.VehicleComponent.ComponentTags.Trunk);
        if (fittedWithTheLidOpen)
        {
            Press(run, KeyCode.Alpha6);
            run.Seconds(2f);
            Assert.True(lid.currentAngle > 45f);
        }
        manager.SetSelectedPart("spoiler", 2);
        var wing = manager.parts[0].currentInstance!;
        // The wing is looked for on the lid only after two frames, not straight after the part is
        // selected.
        run.host.Run(2);
        Assert.Same(lid.transform, wing.transform.parent);
        if (!fittedWithTheLidOpen)
        {
            // Moving onto the lid does not move the wing: it stays where it was fitted on the closed car.
            Assert.True(Vector3.Distance(run.car.transform.position, wing.transform.position) < 1e-3f);
            Press(run, KeyCode.Alpha6);
            run.Seconds(2f);
            Assert.True(lid.currentAngle > 45f);
        }
        // Open, the wing has risen with the lid's tail; closed again, it is back on the closed car's spot.
        var tip = run.car.transform.InverseTransformPoint(wing.transform.TransformPoint(new Vector3(0f, 1.13f, -1.82f)));
        // The wing's origin sits on the car's when the lid is shut, so the same point then has a
        // height of 1.13 in the car's space. Above 1.6 it has risen by at least 0.47. Measuring in
        // the car's space leaves out any movement of the car itself.
        Assert.True(tip.Y > 1.6f, $"the wing's middle stands at {tip} with the lid open");
        Press(run, KeyCode.Alpha6);
        run.Seconds(3f);
        tip = run.car.transform.InverseTransformPoint(wing.transform.TransformPoint(new Vector3(0f, 1.13f, -1.82f)));
        Assert.True(Vector3.Distance(new Vector3(0f, 1.13f, -1.82f), tip) < 0.02f, $"the wing's middle is at {tip} with the lid shut");
        Assert.DoesNotContain(run.log.Messages(LogLevel.Warning), w => w.Contains("spoiler", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_colour_wheel_image_shows_the_colours_the_picker_computes()
    {
        using var host = new Rodacor.Engine.Hosting.HeadlessHost();
        var database = host.world.AddModule(new Rodacor.Engine.Assets.AssetDatabase(null, typeof(GameSetup).Assembly));
        var wheel = database.LoadOrThrow<Texture2D>("UI/Shop/ColorWheel");
        var r = wheel.width / 2f;
        // The samples cover points near the rim, halfway out, close to the centre and the centre
        // itself.
        foreach (var (hue, s) in new[] { (0f, 0.9f), (90f, 0.5f), (200f, 0.95f), (300f, 0.2f), (0f, 0f) })
        {
            var p = ColorSelection.WheelPosition(hue, s, r);
            // The cast drops the fraction, so the pixel read is not exactly at the requested
            // point. The expected colour is therefore worked out again from the pixel's own
            // centre. On a wheel 256 wide, hue 90 at 0.5 gives the offset (0, 64), pixel (128,
            // 192) and the centre offset (0.5, 64.5).
            var pixel = wheel.GetPixel((int)(r + p.X), (int)(r + p.Y));
            var picked = ColorSelection.WheelPoint(new Vector2((int)(r + p.X) + 0.5f - r, (int)(r + p.Y) + 0.5f - r), r);
            var expected = ColorSelection.WheelColor(picked.hue, picked.saturation, 1f, 1f);
            Assert.True(MathF.Abs(pixel.r - expected.r) < 0.01f && MathF.Abs(pixel.g - expected.g) < 0.01f && MathF.Abs(pixel.b - expected.b) < 0.01f, $"{hue}°, {s}: {pixel} against {expected}");
        }
    }

    /// <summary>
    /// Glides to a category, opens it with Return, glides to an option and goes back with
    /// Backspace. No key confirms the option, as scrolling to it is enough. It must start in the
    /// category list and ends there, so calls can follow each other. The waits of 1.5 seconds let
    /// each glide finish before the next key.
    /// </summary>
    private static void Pick(PlaygroundRun run, CarTuningMenu menu, int category, int option)
    {
        var list = menu.selectionMenu!;
        list.itemsSnap!.SelecteItemSmooth(category);
        run.Seconds(1.5f);
        Press(run, KeyCode.Return);
        list.itemsSnap.SelecteItemSmooth(option);
        run.Seconds(1.5f);
        Press(run, KeyCode.Backspace);
    }

    /// <summary>
    /// Holds the key for one frame and then runs one with it released, so that pressing the same
    /// key again counts as a new press.
    /// </summary>
    private static void Press(PlaygroundRun run, KeyCode key)
    {
        run.input.KeyDown(key);
        run.host.Run(1);
        run.input.KeyUp(key);
        run.host.Run(1);
    }
}
