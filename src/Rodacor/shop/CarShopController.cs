using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;
using Vehicles.Land.Car;

namespace UI.Menus;

/// <summary>
/// One shop area: its trigger volume notices which car stands at the entrance; on Y (or the
/// gamepad's shop button, or the on-screen button) that car goes into the shop — the shop room
/// and its camera switch on, the driving camera and controls off, the car parks on the stand with
/// the hand brake on and the tuning menu opens. When the menu closes the car is put back at this
/// object's position and rotation, facing out of the shop.
/// </summary>
public sealed class CarShopController : Script
{
    /// <summary>Root of the shop's scene part; active only while a car is in the shop.</summary>
    public Transform? shopRoot;

    /// <summary>Where the car is put on entering.</summary>
    public Transform? shopSpawnPoint;

    /// <summary>The on-screen driving controls; hidden while in the shop.</summary>
    public RectTransform? carControllerUI;

    /// <summary>
    /// Other on-screen controls that only mean something while driving (the camera switch, the
    /// repair button, the camera's drag area): hidden while in the shop, as the driving controls are.
    /// </summary>
    public RectTransform[] drivingOnlyUI = [];

    /// <summary>The menu to open.</summary>
    public CarTuningMenu? carTuningMenu;

    /// <summary>The driving input front; disabled while in the shop.</summary>
    public CarController? carController;

    /// <summary>Which categories this shop offers.</summary>
    public ShopTypes shopType = ShopTypes.All;

    /// <summary>The key that takes the registered car into the shop.</summary>
    public KeyCode enterKey = KeyCode.Y;

    /// <summary>The gamepad button that does the same.</summary>
    public GamepadButton enterButton = GamepadButton.Start;

    /// <summary>Shown while a car stands in the entrance ("Press Y to tune"), with the on-screen shop button under it; may be empty.</summary>
    public RectTransform? enterHint;

    /// <summary>The hint's line, written as "Press Y to tune" with the key <see cref="enterKey"/> names, so a changed key is the one shown; may be empty.</summary>
    public Text? enterHintText;

    private CarBehavior? carBehavior;
    private CarDriverBehavior? driverBehavior;
    private CarTuningManager? tuningManager;
    private int collidersCount;
    private bool inShop;
    private Camera? mainCamera;
    private bool m_enterRequested;

    /// <summary>The car at the entrance that may be taken into the shop, if any.</summary>
    public CarBehavior? registeredCar => carBehavior;

    /// <summary>How many of the registered car's colliders are inside the entrance.</summary>
    public int registeredColliders => collidersCount;

    /// <summary>Whether a car is in the shop.</summary>
    public bool isInShop => inShop;

    /// <summary>The category mask a shop type gives the menu.</summary>
    public static int OptionsMask(ShopTypes type) => type == ShopTypes.All ? int.MaxValue : 1 << ((int)type - 1);

    /// <summary>The on-screen shop button: takes the registered car in at the next frame, as the key does.</summary>
    public void RequestEnter() => m_enterRequested = true;

    /// <inheritdoc/>
    protected override void Start() => ShowHint();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var car = CarOf(other);
        if (car == null)
        {
            return;
        }
        if (carBehavior == null)
        {
            var manager = car.GetComponent<CarTuningManager>();
            var driver = car.GetComponent<CarDriverBehavior>();
            if (manager == null || driver == null)
            {
                return;
            }
            carBehavior = car;
            tuningManager = manager;
            driverBehavior = driver;
            collidersCount = 1;
        }
        else if (car == carBehavior)
        {
            collidersCount++;
        }
        ShowHint();
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (inShop)
        {
            return;
        }
        var car = CarOf(other);
        if (car == null || car != carBehavior)
        {
            return;
        }
        collidersCount--;
        if (collidersCount <= 0)
        {
            Unregister();
        }
        ShowHint();
    }

    private static CarBehavior? CarOf(Collider other)
    {
        var body = other.attachedRigidbody;
        return body != null ? body.GetComponent<CarBehavior>() : null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var asked = m_enterRequested || Input.GetKeyDown(enterKey) || Input.GetGamepadButtonDown(0, enterButton);
        m_enterRequested = false;
        if (carBehavior != null && !carBehavior.sceneObject.activeInHierarchy)
        {
            // The registered car was destroyed or switched off at the entrance: nothing to take in.
            Unregister();
            ShowHint();
        }
        if (!inShop && carBehavior != null && asked)
        {
            EnterShop();
        }
    }

    private void EnterShop()
    {
        var car = carBehavior!;
        SetActive(shopRoot, true);
        SetActive(carControllerUI, false);
        ShowDrivingOnly(false);
        if (carTuningMenu != null)
        {
            carTuningMenu.tuningManager = tuningManager;
            carTuningMenu.optionsMask = OptionsMask(shopType);
            carTuningMenu.onMenuClosedEvent += onMenuClosedHandler;
            carTuningMenu.EnableMenu();
        }
        if (carController != null)
        {
            carController.enabled = false;
        }
        mainCamera = Camera.main;
        if (mainCamera != null)
        {
            mainCamera.sceneObject.SetActive(false);
        }
        car.brakeRatio2 = 1f;
        car.accelerationRatio = 0f;
        car.clutchRatio = 0f;
        car.steerRatio = 0f;
        if (driverBehavior != null)
        {
            driverBehavior.Acceleration(false);
            driverBehavior.HandBrake(true);
            driverBehavior.NormalBrake(false);
            driverBehavior.Turning(1);
        }
        if (car.rigidbody.AliveOrNull() is { } body)
        {
            body.velocity = System.Numerics.Vector3.Zero;
            body.angularVelocity = System.Numerics.Vector3.Zero;
        }
        if (shopSpawnPoint != null)
        {
            car.transform.position = shopSpawnPoint.position;
            car.transform.rotation = shopSpawnPoint.rotation;
        }
        inShop = true;
        ShowHint();
    }

    /// <summary>The menu closed: the car leaves the shop.</summary>
    public void onMenuClosedHandler(object? sender, EventArgs e) => LeaveShop();

    private void LeaveShop()
    {
        SetActive(shopRoot, false);
        SetActive(carControllerUI, true);
        ShowDrivingOnly(true);
        if (carTuningMenu != null)
        {
            carTuningMenu.onMenuClosedEvent -= onMenuClosedHandler;
        }
        if (carController != null)
        {
            carController.enabled = true;
        }
        if (mainCamera != null)
        {
            mainCamera.sceneObject.SetActive(true);
        }
        if (carBehavior.AliveOrNull() is { } car)
        {
            car.brakeRatio2 = 0f;
            car.accelerationRatio = 0f;
            car.clutchRatio = 0f;
            car.steerRatio = 0f;
            car.transform.position = transform.position;
            car.transform.rotation = transform.rotation;
        }
        Unregister();
        inShop = false;
        ShowHint();
    }

    private void Unregister()
    {
        carBehavior = null;
        driverBehavior = null;
        tuningManager = null;
        collidersCount = 0;
    }

    private void ShowHint()
    {
        if (enterHint != null)
        {
            var shown = !inShop && carBehavior != null;
            if (enterHint.sceneObject.activeSelf != shown)
            {
                if (shown && enterHintText != null)
                {
                    enterHintText.text = EnterHint(enterKey);
                }
                enterHint.sceneObject.SetActive(shown);
            }
        }
    }

    /// <summary>The entrance's hint for <paramref name="key"/>: "Press Y to tune" for the default key.</summary>
    internal static string EnterHint(KeyCode key) => $"Press {Game.Controls.PlayerControls.KeyName(key)} to tune";

    private void ShowDrivingOnly(bool shown)
    {
        for (var i = 0; i < drivingOnlyUI.Length; i++)
        {
            SetActive(drivingOnlyUI[i], shown);
        }
    }

    private static void SetActive(Component? part, bool active)
    {
        if (part != null)
        {
            part.sceneObject.SetActive(active);
        }
    }
}
