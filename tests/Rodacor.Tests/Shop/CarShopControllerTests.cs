/*
 * Checks the shop entrance from the car rolling into its trigger to the car being put back
 * outside, and how the driving controls behave around a visit. The Shop fixture joins a tuning
 * menu, a car and a trigger box in one world; tests place the car, run frames so the trigger
 * registers it, then ask to enter. Entering hands the car to the menu, and backing out of the
 * menu's category list makes the controller leave the shop. ShopDrivingControlsTests uses a
 * playground run instead, and sets by hand the driver state that a shop visit leaves behind.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;
using UI.Menus;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Shop;

public class CarShopControllerTests
{
    /// <summary>A weightless world with a shop entrance at the origin (a 4 m trigger box facing −z), a shop room far away and a menu.</summary>
    private sealed class Shop : IDisposable
    {
        public Shop()
        {
            menu = new MenuFixture();
            physics = menu.tuning.car.physics;
            // Without gravity the car stays at the height where a test puts it, so no ground is
            // needed.
            physics.gravity = Vector3.Zero;
            world.AddModule(new RenderModule(new HeadlessRenderDevice()));
            var room = new SceneObject("ShopRoom");
            spawn = new SceneObject("shopSpawnPoint");
            spawn.transform.SetParent(room.transform, false);
            spawn.transform.position = new Vector3(100f, 0.65f, 100f);
            spawn.transform.rotation = Rodacor.Engine.Mathematics.Rotations.Euler(0f, 90f, 0f);
            // The room starts hidden, so a test can tell from its active state whether the shop
            // was opened.
            room.SetActive(false);
            var drivingCamera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            mainCamera = drivingCamera.AddComponent<Camera>();
            ui = new SceneObject("DrivingControls");
            ui.transform.SetParent(menu.list.canvasObject.transform, false);
            var uiRect = ui.AddComponent<RectTransform>();
            hint = new SceneObject("Hint");
            var hintRect = hint.AddComponent<RectTransform>();
            hintText = hint.AddComponent<Text>();
            hintText.text = "Press Y to tune";
            front = menu.tuning.car.root.AddComponent<CarController>();
            front.carDriverBehavior = menu.tuning.car.driver;
            var gate = new SceneObject("ShopEntrance");
            // The gate is inactive while its controller is filled in and is switched on last, so
            // enabling sees all the references.
            gate.SetActive(false);
            // Turned by 180 degrees, so the gate's forward is -z. A car that leaves the shop takes
            // this heading.
            gate.transform.rotation = Rodacor.Engine.Mathematics.Rotations.Euler(0f, 180f, 0f);
            var box = gate.AddComponent<BoxCollider>();
            box.size = new Vector3(4f, 4f, 4f);
            box.isTrigger = true;
            controller = gate.AddComponent<CarShopController>();
            controller.shopRoot = room.transform;
            controller.shopSpawnPoint = spawn.transform;
            controller.carControllerUI = uiRect;
            controller.carTuningMenu = menu.menu;
            controller.carController = front;
            controller.enterHint = hintRect;
            controller.enterHintText = hintText;
            gate.SetActive(true);
        }

        public MenuFixture menu { get; }

        public World world => menu.tuning.car.host.world;

        public PhysicsWorld physics { get; }

        public SceneObject spawn { get; }

        public Camera mainCamera { get; }

        public SceneObject ui { get; }

        public SceneObject hint { get; }

        public Text hintText { get; }

        public CarController front { get; }

        public CarShopController controller { get; }

        public SceneObject car => menu.tuning.car.root;

        public ScriptedInput input => menu.list.input;

        public void Frame(int n = 1) => menu.tuning.car.host.Run(n, 1f / 60f);

        /// <summary>
        /// Down and up each get a frame of their own, so the press is seen before the release. Two
        /// frames have passed on return.
        /// </summary>
        public void PressY()
        {
            input.KeyDown(KeyCode.Y);
            Frame();
            input.KeyUp(KeyCode.Y);
            Frame();
        }

        /// <summary>Puts the car at <paramref name="z"/> on the entrance's axis and lets the trigger see it.</summary>
        public void PlaceCar(float z)
        {
            car.transform.position = new Vector3(0f, 0.65f, z);
            // Stops any motion left from before, so the car stays where it was put during the
            // three frames the trigger gets.
            menu.tuning.car.body.velocity = Vector3.Zero;
            Frame(3);
        }

        public void Dispose() => menu.Dispose();
    }

    [Fact]
    public void Y_with_no_car_at_the_entrance_does_nothing()
    {
        using var s = new Shop();
        // The box reaches only 2 m from the origin, so z = 30 is far outside it.
        s.PlaceCar(30f);
        s.PressY();
        Assert.False(s.controller.isInShop);
        Assert.False(s.controller.shopRoot!.sceneObject.activeSelf);
        Assert.False(s.hint.activeSelf);
    }

    [Fact]
    public void A_car_is_registered_while_any_of_its_colliders_is_inside_and_let_go_when_the_last_leaves()
    {
        using var s = new Shop();
        // Three colliders in all: the hull and two bumpers at its ends.
        foreach (var z in new[] { -1.9f, 1.9f })
        {
            // The bumpers are children of the car, so their colliders count towards the same car
            // as the hull.
            var bumper = new SceneObject("bumper");
            bumper.transform.SetParent(s.car.transform, false);
            bumper.transform.localPosition = new Vector3(0f, 0.35f, z);
            bumper.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.4f, 0.4f);
        }
        s.PlaceCar(-12f);
        s.menu.tuning.car.body.velocity = new Vector3(0f, 0f, 5f);
        var counts = new List<int>();
        // 300 frames of 1/60 s are 5 s. At 5 m/s that is about 25 m, enough to carry the car from
        // z = -12 right through the box and out.
        for (var i = 0; i < 300; i++)
        {
            s.Frame();
            counts.Add(s.controller.registeredColliders);
        }

        Assert.Equal(3, counts.Max());
        Assert.Equal(0, counts[^1]);
        Assert.Null(s.controller.registeredCar);
        // From the first lone collider to the last, the count must not touch 0, or the car would
        // be let go while part of it was still inside. The range end is exclusive, hence last + 1.
        var first = counts.IndexOf(1);
        var last = counts.LastIndexOf(1);
        Assert.All(counts[first..(last + 1)], c => Assert.InRange(c, 1, 3));
    }

    [Fact]
    public void A_car_without_a_tuning_manager_is_never_registered()
    {
        using var s = new Shop();
        // Destroyed before the car reaches the trigger, so the check for a manager already fails
        // when its collider arrives.
        EngineObject.DestroyImmediate(s.menu.tuning.manager);
        s.PlaceCar(0f);
        s.PressY();
        Assert.Null(s.controller.registeredCar);
        Assert.False(s.controller.isInShop);
    }

    [Fact]
    public void Entering_parks_the_car_on_the_stand_with_the_hand_brake_on_and_hands_the_menu_the_car()
    {
        using var s = new Shop();
        s.PlaceCar(0f);
        Assert.True(s.hint.activeSelf);
        // The car is still rolling slowly when Y is pressed, so entering has to work without a
        // full stop.
        s.menu.tuning.car.body.velocity = new Vector3(0f, 0f, 0.5f);
        s.controller.shopType = ShopTypes.BodyParts;

        s.PressY();

        Assert.True(s.controller.isInShop);
        Assert.False(s.hint.activeSelf);
        Assert.True(s.controller.shopRoot!.sceneObject.activeSelf);
        Assert.False(s.ui.activeSelf);
        Assert.False(s.mainCamera.sceneObject.activeSelf);
        Assert.False(s.front.enabled);
        Assert.Same(s.menu.tuning.manager, s.menu.menu.tuningManager);
        // BodyParts gives mask 1, which leaves only the part categories in the menu and no decals
        // or colours.
        Assert.Equal(1, s.menu.menu.optionsMask);
        Assert.Equal(["suspensions", "wheels", "spoiler"], s.menu.Tags);
        var driver = s.menu.tuning.car.driver;
        Assert.True(driver.handBrake);
        Assert.Equal(1, driver.turning);
        Assert.False(driver.accelerating);
        // The 5 cm tolerance leaves room for small movement in the frames run after the car was
        // placed.
        Assert.True(Vector3.Distance(s.spawn.transform.position, s.car.transform.position) < 0.05f);

        // A second Y in the shop does nothing.
        s.PressY();
        Assert.True(s.controller.isInShop);
    }

    [Fact]
    public void Leaving_puts_the_car_at_the_entrance_facing_out_with_the_hand_brake_still_on()
    {
        using var s = new Shop();
        s.PlaceCar(0f);
        s.PressY();
        s.Frame(10);

        // The menu is at its category list, so one Back closes it. The checks follow without
        // another frame, so leaving must be complete when Back returns.
        s.menu.list.menu.Back();

        Assert.False(s.controller.isInShop);
        Assert.False(s.controller.shopRoot!.sceneObject.activeSelf);
        Assert.True(s.ui.activeSelf);
        Assert.True(s.front.enabled);
        Assert.True(s.mainCamera.sceneObject.activeSelf);
        Assert.Equal(s.controller.transform.position, s.car.transform.position);
        // The car has taken the gate's heading, and forward along -z is the way out.
        Assert.Equal(-1f, s.car.transform.forward.Z, 3);
        Assert.True(s.menu.tuning.car.driver.handBrake);
        Assert.Equal(0f, s.menu.tuning.car.car.brakeRatio2);
        Assert.Empty(s.menu.menu.categories);
    }

    [Fact]
    public void The_on_screen_button_and_the_gamepad_open_the_shop_as_Y_does()
    {
        using var s = new Shop();
        s.PlaceCar(0f);
        // The request is only noted here; the shop is open after the next frame.
        s.controller.RequestEnter();
        s.Frame();
        Assert.True(s.controller.isInShop);
        s.Frame(5);
        s.menu.list.menu.Back();
        // Leaving puts the car back at the entrance. These frames let the trigger register it
        // again before the gamepad is tried.
        s.Frame(3);

        s.input.GamepadButton(0, GamepadButton.Start, true);
        s.Frame();
        Assert.True(s.controller.isInShop);
    }

    [Theory]
    [InlineData(KeyCode.Y, "Press Y to tune")]
    [InlineData(KeyCode.T, "Press T to tune")]
    [InlineData(KeyCode.Alpha5, "Press 5 to tune")]
    public void The_hint_names_the_key_that_enters(KeyCode key, string shown)
    {
        using var s = new Shop();
        // The key is changed after the controller was enabled, so a hint text fixed at enabling
        // would name the wrong key.
        s.controller.enterKey = key;
        s.PlaceCar(0f);
        Assert.True(s.hint.activeSelf);
        Assert.Equal(shown, s.hintText.text);

        s.input.KeyDown(key);
        s.Frame();
        Assert.True(s.controller.isInShop);
    }
}

public class ShopDrivingControlsTests
{
    [Fact]
    public void With_the_front_off_the_keys_do_not_drive_or_quit_and_the_first_input_after_lets_the_hand_brake_go()
    {
        using var run = new Rodacor.Tests.Playground.PlaygroundRun();
        var driver = run.car.GetComponent<CarDriverBehavior>()!;
        var front = run.controls.carController!;
        var keys = run.controls.activeSettings;
        // A disabled front must pass on neither accelerate nor Escape, because Escape is also the
        // key that backs out of the shop.
        front.enabled = false;
        // What the shop does to the driver when it takes the car in.
        driver.HandBrake(true);
        driver.Turning(1);

        run.input.KeyDown(keys.accelerate[0]);
        run.input.KeyDown(KeyCode.Escape);
        run.host.Run(2);
        Assert.False(driver.accelerating);
        Assert.False(run.world.quitRequested);
        run.input.KeyUp(keys.accelerate[0]);
        run.input.KeyUp(KeyCode.Escape);
        run.host.Run(1);

        // Backing out of the shop with Esc: the front comes back in the same frame as the key.
        run.input.KeyDown(KeyCode.Escape);
        // Enabled while Escape is newly down, so this press must be ignored or leaving the shop
        // would also quit the game. Escape works again for a later press, as the end of the test
        // shows.
        front.enabled = true;
        run.host.Run(1);
        run.input.KeyUp(KeyCode.Escape);
        run.host.Run(3);
        Assert.False(run.world.quitRequested);
        // Frames without driving input do not release the hand brake; the accelerate key below
        // does, and it also resets the turning left by the shop.
        Assert.True(driver.handBrake);

        run.input.KeyDown(keys.accelerate[0]);
        run.host.Run(1);
        Assert.True(driver.accelerating);
        Assert.False(driver.handBrake);
        Assert.Equal(0, driver.turning);

        run.input.KeyDown(KeyCode.Escape);
        run.host.Run(1);
        Assert.True(run.world.quitRequested);
    }
}
