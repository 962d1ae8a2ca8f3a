using Rodacor.Engine.Core;
using Rodacor.Engine.Input;

namespace Game.Controls;

/// <summary>
/// Which keys and gamepad controls do what while driving. The game's own choice is the content
/// asset "Game Settings/Controls"; a player's changes go in <c>controls.json</c> in the settings
/// folder (see <see cref="ControlsOverride"/>). Every action takes a list: any key of it works.
/// </summary>
public sealed class ControlsSettings : Asset
{
    /// <summary>Hold to accelerate (in reverse: to brake).</summary>
    public KeyCode[] accelerate = [KeyCode.W, KeyCode.UpArrow];

    /// <summary>Hold to brake (standing or in reverse: to drive backwards).</summary>
    public KeyCode[] brake = [KeyCode.S, KeyCode.DownArrow];

    /// <summary>Hold to steer left.</summary>
    public KeyCode[] steerLeft = [KeyCode.A, KeyCode.LeftArrow];

    /// <summary>Hold to steer right.</summary>
    public KeyCode[] steerRight = [KeyCode.D, KeyCode.RightArrow];

    /// <summary>Hold for the hand brake.</summary>
    public KeyCode[] handBrake = [KeyCode.Space];

    /// <summary>Keys that burn nitro while held.</summary>
    public KeyCode[] nitro = [KeyCode.N];

    /// <summary>Repairs every dent.</summary>
    public KeyCode[] resetDents = [KeyCode.R];

    /// <summary>Open or close, in order: hood, left door, right door, left back door, right back door, trunk (one key each).</summary>
    public KeyCode[] openParts = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6];

    /// <summary>Switches between the follow camera and the driver's seat.</summary>
    public KeyCode[] changeCamera = [KeyCode.C];

    /// <summary>Asks for a screenshot.</summary>
    public KeyCode[] screenshot = [KeyCode.F12];

    /// <summary>Shows or hides the debug windows and the frame rate.</summary>
    public KeyCode[] debug = [KeyCode.F3];

    /// <summary>Turns the sound off and on again.</summary>
    public KeyCode[] mute = [KeyCode.M];

    /// <summary>The previous track of the music.</summary>
    public KeyCode[] musicPrevious = [KeyCode.Comma];

    /// <summary>The next track of the music.</summary>
    public KeyCode[] musicNext = [KeyCode.Period];

    /// <summary>Pauses or resumes the music.</summary>
    public KeyCode[] musicPlayPause = [KeyCode.Slash];

    /// <summary>Shows or hides the help overlay.</summary>
    public KeyCode[] help = [KeyCode.F1];

    /// <summary>Ends the game.</summary>
    public KeyCode[] quit = [KeyCode.Escape];

    /// <summary>Gamepad axis that accelerates (0..1 for triggers).</summary>
    public GamepadAxis padAccelerate = GamepadAxis.RightTrigger;

    /// <summary>Gamepad axis that brakes.</summary>
    public GamepadAxis padBrake = GamepadAxis.LeftTrigger;

    /// <summary>Gamepad axis that steers (negative left, positive right).</summary>
    public GamepadAxis padSteer = GamepadAxis.LeftX;

    /// <summary>Gamepad buttons for the hand brake.</summary>
    public GamepadButton[] padHandBrake = [GamepadButton.FaceDown, GamepadButton.RightBumper];

    /// <summary>Gamepad buttons that burn nitro while held.</summary>
    public GamepadButton[] padNitro = [GamepadButton.FaceLeft];

    /// <summary>Gamepad buttons that switch the camera.</summary>
    public GamepadButton[] padChangeCamera = [GamepadButton.FaceUp];

    /// <summary>Gamepad buttons that repair the dents.</summary>
    public GamepadButton[] padResetDents = [GamepadButton.Select];

    /// <summary>How far a trigger must be pressed (0..1) to count as held.</summary>
    public float triggerThreshold = 0.25f;

    /// <summary>How far the steering stick must be pushed (0..1) to steer.</summary>
    public float steerThreshold = 0.35f;
}
