using System.Numerics;

namespace Rodacor.Engine.Input;

/// <summary>
/// What an input source reports at the start of a frame: what is held now, and the key presses and
/// releases since the last report, so that a key pressed and released between two frames still
/// counts once each.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Highest key number plus one.</summary>
    public const int KeyCount = 512;

    /// <summary>Gamepads tracked.</summary>
    public const int GamepadCount = 4;

    /// <summary>Axes per gamepad.</summary>
    public const int AxisCount = 6;

    /// <summary>Buttons per gamepad (indexed by <see cref="GamepadButton"/>).</summary>
    public const int ButtonCount = 18;

    /// <summary>Keys held, indexed by <see cref="KeyCode"/>.</summary>
    public bool[] keys { get; } = new bool[KeyCount];

    /// <summary>Keys pressed at least once since the last report, held now or not (from the window's queue of key presses).</summary>
    public bool[] keysPressed { get; } = new bool[KeyCount];

    /// <summary>Keys released since the last report after a press in the same interval (a tap shorter than a frame).</summary>
    public bool[] keysReleased { get; } = new bool[KeyCount];

    /// <summary>Characters typed since the last report, in order.</summary>
    public List<char> characters { get; } = new();

    /// <summary>Mouse position in pixels, origin bottom-left.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] mouseButtons { get; } = new bool[3];

    /// <summary>Mouse buttons pressed and released again since the last report (a click shorter than a frame).</summary>
    public bool[] mouseTaps { get; } = new bool[3];

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float mouseScroll { get; set; }

    /// <summary>Fingers down now: (finger id, position in pixels from the bottom-left).</summary>
    public List<(int id, Vector2 position)> fingers { get; } = new();

    /// <summary>Whether each gamepad is connected.</summary>
    public bool[] gamepadConnected { get; } = new bool[GamepadCount];

    /// <summary>Raw axes per gamepad (before the dead zone), sticks positive right and up.</summary>
    public float[,] gamepadAxes { get; } = new float[GamepadCount, AxisCount];

    /// <summary>Buttons held per gamepad.</summary>
    public bool[,] gamepadButtons { get; } = new bool[GamepadCount, ButtonCount];

    /// <summary>Releases everything.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        characters.Clear();
        Array.Clear(mouseButtons);
        Array.Clear(mouseTaps);
        mouseScroll = 0f;
        fingers.Clear();
        Array.Clear(gamepadConnected);
        Array.Clear(gamepadAxes);
        Array.Clear(gamepadButtons);
    }

    /// <summary>Makes this snapshot equal to <paramref name="other"/>.</summary>
    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.keys, keys, KeyCount);
        Array.Copy(other.keysPressed, keysPressed, KeyCount);
        Array.Copy(other.keysReleased, keysReleased, KeyCount);
        characters.Clear();
        characters.AddRange(other.characters);
        Array.Copy(other.mouseButtons, mouseButtons, 3);
        Array.Copy(other.mouseTaps, mouseTaps, 3);
        mousePosition = other.mousePosition;
        mouseScroll = other.mouseScroll;
        fingers.Clear();
        fingers.AddRange(other.fingers);
        Array.Copy(other.gamepadConnected, gamepadConnected, GamepadCount);
        Array.Copy(other.gamepadAxes, gamepadAxes, other.gamepadAxes.Length);
        Array.Copy(other.gamepadButtons, gamepadButtons, other.gamepadButtons.Length);
    }
}
