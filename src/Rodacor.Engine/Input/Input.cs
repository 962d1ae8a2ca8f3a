using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Input;

/// <summary>
/// Input for scripts, as sampled at the start of this frame: keys (held, down this frame, up this
/// frame), the mouse, touches and gamepads. Pixel positions have their origin at the bottom-left.
/// Without an input module everything reads as released.
/// </summary>
public static class Input
{
    private static InputModule? module => World.TryGetCurrent()?.GetModule<InputModule>();

    /// <summary>Number of touches this frame (those that ended in it included).</summary>
    public static int touchCount => module?.touches.Count ?? 0;

    /// <summary>Touch <paramref name="index"/> of this frame (0 ≤ index &lt; <see cref="touchCount"/>).</summary>
    public static Touch GetTouch(int index)
    {
        var m = module;
        if (m is null || (uint)index >= (uint)m.touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {touchCount} touches, not {index + 1}.");
        }
        return m.touches[index];
    }

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => module is { } m && Held(m.now, key);

    /// <summary>Whether the key went down this frame (a tap between two frames counts: down and up in the same frame).</summary>
    public static bool GetKeyDown(KeyCode key) => module is { } m && (Held(m.now, key) && !Held(m.before, key) || Flag(m.now.keysPressed, key));

    /// <summary>Whether the key went up this frame (a tap between two frames counts: down and up in the same frame).</summary>
    public static bool GetKeyUp(KeyCode key) => module is { } m && (!Held(m.now, key) && Held(m.before, key) || Flag(m.now.keysReleased, key));

    /// <summary>The characters typed since the last frame (empty when none).</summary>
    public static string inputString => module?.inputString ?? string.Empty;

    /// <summary>Whether any key is held.</summary>
    public static bool anyKey => module is { } m && Array.IndexOf(m.now.keys, true) >= 0;

    /// <summary>The mouse position in pixels, origin at the bottom-left.</summary>
    public static Vector2 mousePosition => module?.now.mousePosition ?? Vector2.Zero;

    /// <summary>Wheel movement this frame.</summary>
    public static float mouseScroll => module?.now.mouseScroll ?? 0f;

    /// <summary>Whether mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => module is { } m && (uint)button < 3 && m.now.mouseButtons[button];

    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => module is { } m && (uint)button < 3 && m.now.mouseButtons[button] && !m.before.mouseButtons[button];

    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => module is { } m && (uint)button < 3 && !m.now.mouseButtons[button] && m.before.mouseButtons[button];

    /// <summary>Whether gamepad <paramref name="pad"/> is connected.</summary>
    public static bool IsGamepadConnected(int pad) => module is { } m && (uint)pad < InputSnapshot.GamepadCount && m.now.gamepadConnected[pad];

    /// <summary>A gamepad axis after the dead zone (0 when the pad is not connected).</summary>
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => module?.Axis(pad, axis) ?? 0f;

    /// <summary>Whether a gamepad button is held.</summary>
    public static bool GetGamepadButton(int pad, GamepadButton button) => module is { } m && Button(m.now, pad, button);

    /// <summary>Whether a gamepad button went down this frame.</summary>
    public static bool GetGamepadButtonDown(int pad, GamepadButton button) => module is { } m && Button(m.now, pad, button) && !Button(m.before, pad, button);

    private static bool Held(InputSnapshot s, KeyCode key) => (uint)key < InputSnapshot.KeyCount && s.keys[(int)key];

    private static bool Flag(bool[] flags, KeyCode key) => (uint)key < InputSnapshot.KeyCount && flags[(int)key];

    private static bool Button(InputSnapshot s, int pad, GamepadButton button) =>
        (uint)pad < InputSnapshot.GamepadCount && (uint)button < InputSnapshot.ButtonCount && s.gamepadConnected[pad] && s.gamepadButtons[pad, (int)button];
}
