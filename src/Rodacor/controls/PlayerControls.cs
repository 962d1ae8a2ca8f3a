using Cameras;
using GameAudio;
using GameTests;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Platform;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Game.Controls;

/// <summary>
/// The player's keyboard and gamepad while driving, all through the car controller front that the
/// on-screen buttons use too; also hands the player's car (found by its tag once its scene has
/// loaded) to that front and to the cameras, and offers the camera switch, dent reset, doors,
/// debug windows, help overlay, screenshot request and quit keys.
/// </summary>
public sealed partial class PlayerControls : Script
{
    /// <summary>The game's key and button choices; the player's file in the settings folder changes them.</summary>
    public ControlsSettings? settings;

    /// <summary>The front the controls go to (the on-screen buttons' one).</summary>
    public CarController? carController;

    /// <summary>The camera switch whose cameras follow the player's car.</summary>
    public VehicleCameraBehavior? cameras;

    /// <summary>The frame-rate readout shown with the debug windows.</summary>
    public FpsDebug? fpsDebug;

    /// <summary>The tag of the player's car.</summary>
    public string playerTag = "Player";

    /// <summary>Hold the accelerator all the time, straight ahead (a demonstration or test drive).</summary>
    public bool autodrive;

    /// <summary>The screenshot script the screenshot key works; null: only <see cref="onScreenshotRequestedEvent"/> is raised.</summary>
    public Game.Others.ShareScreenshot? screenshots;

    /// <summary>Where the player's own controls file is; null: <c>controls.json</c> in the settings folder.</summary>
    [NotSetting]
    public string? playerControlsPath;

    private ControlsSettings m_active = new();
    private CarDriverBehavior? m_driver;
    private bool m_accelerating;
    private bool m_braking;
    private bool m_handBrake;
    private bool m_nitro;
    private int m_turning;
    private bool m_debug;
    private bool m_frontWasOff;
    private int m_frontOffFrame = -10;

    /// <summary>Raised when the player asks for a screenshot (F12 by default); the screenshot script listens.</summary>
    public event EventHandler<EventArgs>? onScreenshotRequestedEvent;

    /// <summary>The controls in use: the game's own with the player's changes.</summary>
    public ControlsSettings activeSettings => m_active;

    /// <summary>The player's car's driver, once found.</summary>
    public CarDriverBehavior? driver => m_driver;

    /// <summary>Whether the debug windows and the frame rate are shown.</summary>
    public bool debugShown => m_debug;

    /// <inheritdoc/>
    protected override void Start()
    {
        var defaults = settings.AliveOrNull() ?? new ControlsSettings();
        // The folder is not made here: a game that cannot write its data folder still reads what it can.
        controlsFile = playerControlsPath ?? Path.Combine(AppFolders.persistentDataLocation, ControlsOverride.FileName);
        m_active = ControlsOverride.Apply(defaults, controlsFile);
        BuildHelp();
        ShowDebug(false);
    }

    /// <summary>The full path of the player's controls file (it need not exist), once started.</summary>
    public string controlsFile { get; private set; } = string.Empty;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_driver == null)
        {
            Bind();
        }
        Drive();
        Actions();
    }

    /// <summary>Hands the player's car to the front and the cameras once it is there.</summary>
    private void Bind()
    {
        m_driver = FindPlayerDriver();
        if (m_driver == null)
        {
            return;
        }
        if (carController != null)
        {
            carController.carDriverBehavior = m_driver;
        }
        if (cameras != null)
        {
            if (cameras.targetFollow.AliveOrNull() is { } follow)
            {
                follow.target = m_driver.transform;
            }
            if (cameras.vehicleDriver.AliveOrNull() is { } seat)
            {
                seat.vehicle = m_driver.GetComponent<LandVehicleBehavior>();
            }
        }
        // Whatever was held before the car arrived goes to it now.
        m_accelerating = m_braking = m_handBrake = m_nitro = false;
        m_turning = 0;
        ShowDebug(m_debug);
    }

    /// <summary>
    /// The driver of the player's car: in a networked game the local player's car, never another
    /// player's that carries the same tag; otherwise the first car with the tag.
    /// </summary>
    private CarDriverBehavior? FindPlayerDriver()
    {
        if (Rodacor.Engine.Networking.NetworkModule.current is not { isNetworkActive: true })
        {
            return world.FindWithTag(playerTag).AliveOrNull()?.GetComponent<CarDriverBehavior>();
        }
        // Until the host spawns this player's car (never, on a dedicated host), look twice a second.
        if (Time.frameCount % 30 != 0)
        {
            return null;
        }
        foreach (var driver in world.FindAll<CarDriverBehavior>())
        {
            if (driver.sceneObject.CompareTag(playerTag) && driver.GetComponent<Rodacor.Engine.Networking.NetworkIdentity>().AliveOrNull() is { isLocalPlayer: true })
            {
                return driver;
            }
        }
        return null;
    }

    /// <summary>Held controls, sent to the front only when they change, so the on-screen buttons keep working.</summary>
    private void Drive()
    {
        var s = m_active;
        var accelerating = autodrive || AnyHeld(s.accelerate) || Input.GetGamepadAxis(0, s.padAccelerate) > s.triggerThreshold;
        var braking = !autodrive && (AnyHeld(s.brake) || Input.GetGamepadAxis(0, s.padBrake) > s.triggerThreshold);
        var handBrake = !autodrive && (AnyHeld(s.handBrake) || AnyHeld(s.padHandBrake));
        var nitro = !autodrive && (AnyHeld(s.nitro) || AnyHeld(s.padNitro));
        var turning = autodrive ? 0 : (AnyHeld(s.steerRight) ? 1 : 0) - (AnyHeld(s.steerLeft) ? 1 : 0);
        if (turning == 0 && !autodrive)
        {
            var stick = Input.GetGamepadAxis(0, s.padSteer);
            turning = stick > s.steerThreshold ? 1 : stick < -s.steerThreshold ? -1 : 0;
        }
        var front = carController;
        if (front == null)
        {
            return;
        }
        if (!front.enabled)
        {
            // Switched off (the car is in the shop): the keyboard and gamepad stop driving too.
            m_frontWasOff = true;
            return;
        }
        if (m_frontWasOff)
        {
            if (accelerating == m_accelerating && braking == m_braking && handBrake == m_handBrake && nitro == m_nitro && turning == m_turning)
            {
                return;
            }
            // Whoever held the car while the front was off (the shop's hand brake and full lock)
            // left the driver's controls set: the first input sends every control, so the hand
            // brake really lets go.
            m_frontWasOff = false;
            m_accelerating = accelerating;
            m_braking = braking;
            m_handBrake = handBrake;
            m_turning = turning;
            m_nitro = nitro;
            front.Acceleration(accelerating);
            front.NormalBrake(braking);
            front.HandBrake(handBrake);
            front.Nitro(nitro);
            front.Turning(turning);
            return;
        }
        if (accelerating != m_accelerating)
        {
            m_accelerating = accelerating;
            front.Acceleration(accelerating);
        }
        if (braking != m_braking)
        {
            m_braking = braking;
            front.NormalBrake(braking);
        }
        if (handBrake != m_handBrake)
        {
            m_handBrake = handBrake;
            front.HandBrake(handBrake);
        }
        if (nitro != m_nitro)
        {
            m_nitro = nitro;
            front.Nitro(nitro);
        }
        if (turning != m_turning)
        {
            m_turning = turning;
            front.Turning(turning);
        }
    }

    private void Actions()
    {
        var s = m_active;
        var front = carController;
        if (front != null && !front.enabled)
        {
            m_frontOffFrame = Time.frameCount;
            // In the shop the driving actions do nothing and Esc goes back in the menu, not out of the game.
            Extras(s);
            return;
        }
        if (front != null && (AnyDown(s.resetDents) || AnyDown(s.padResetDents)))
        {
            front.ResetDeformations();
        }
        for (var i = 0; i < s.openParts.Length; i++)
        {
            if (front != null && Input.GetKeyDown(s.openParts[i]))
            {
                front.OpenComponent(i);
            }
        }
        if (cameras != null && (AnyDown(s.changeCamera) || AnyDown(s.padChangeCamera)))
        {
            cameras.ChangeCamera();
        }
        Extras(s);
        // The Esc that backed out of the shop this frame (or the last) is not also a quit.
        if (AnyDown(s.quit) && Time.frameCount - m_frontOffFrame > 1)
        {
            world.Quit();
        }
    }

    /// <summary>The keys that work everywhere: screenshot, debug windows, help, mute.</summary>
    private void Extras(ControlsSettings s)
    {
        if (AnyDown(s.screenshot))
        {
            onScreenshotRequestedEvent?.Invoke(this, EventArgs.Empty);
            if (screenshots != null)
            {
                screenshots.ShareScreen();
            }
        }
        if (AnyDown(s.debug))
        {
            ShowDebug(!m_debug);
        }
        if (AnyDown(s.help))
        {
            helpShown = !helpShown;
            if (helpShown)
            {
                BuildHelp();
            }
        }
        if (AnyDown(s.mute) && world.GetModule<AudioMixer>() is { } audio)
        {
            audio.mute = !audio.mute;
        }
        // The music keys do nothing until a car's speaker has made the player.
        if (MusicPlayerManager.instance != null)
        {
            if (AnyDown(s.musicPrevious))
            {
                MusicPlayerManager.Previous();
            }
            if (AnyDown(s.musicNext))
            {
                MusicPlayerManager.Next();
            }
            if (AnyDown(s.musicPlayPause))
            {
                MusicPlayerManager.PlayPause();
            }
        }
    }

    /// <summary>Shows or hides the frame rate and the car's and wheels' debug windows.</summary>
    public void ShowDebug(bool show)
    {
        m_debug = show;
        if (fpsDebug != null)
        {
            fpsDebug.enabled = show;
        }
        if (m_driver == null)
        {
            return;
        }
        if (m_driver.carBehavior.AliveOrNull() is { } car)
        {
            car.debug = show;
        }
        if (m_driver.GetComponent<WheelsBehavior>().AliveOrNull() is { } wheels)
        {
            wheels.debug = show;
        }
    }

    private static bool AnyHeld(KeyCode[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (Input.GetKey(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyDown(KeyCode[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (Input.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyHeld(GamepadButton[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            if (Input.GetGamepadButton(0, buttons[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyDown(GamepadButton[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            if (Input.GetGamepadButtonDown(0, buttons[i]))
            {
                return true;
            }
        }
        return false;
    }
}
