using System.Numerics;
using Raylib_cs;

namespace Rodacor.Engine.Input.Desktop;

/// <summary>
/// Reads the desktop window's keyboard, mouse, touch screen and gamepads. Pixel positions are
/// turned to have their origin at the bottom-left; stick y axes are turned to read positive up.
/// </summary>
public sealed class DesktopInputSource : IInputSource, IDisposable
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>();

    private readonly X11ButtonTaps? m_taps = X11ButtonTaps.TryStart();
    private readonly bool[] m_clicked = new bool[3];

    /// <inheritdoc/>
    public void Dispose() => m_taps?.Dispose();

    /// <inheritdoc/>
    public void Sample(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Array.Clear(snapshot.keys);
        foreach (var key in s_keys)
        {
            if (key != KeyCode.None && Raylib.IsKeyDown((KeyboardKey)(int)key))
            {
                snapshot.keys[(int)key] = true;
            }
        }
        // The up/down state alone misses a key pressed and released between two frames; the
        // window's queue of presses keeps it. A queued key that is up again was released too.
        Array.Clear(snapshot.keysPressed);
        Array.Clear(snapshot.keysReleased);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < InputSnapshot.KeyCount)
            {
                snapshot.keysPressed[code] = true;
                snapshot.keysReleased[code] = !snapshot.keys[code];
            }
        }
        snapshot.characters.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue)
            {
                snapshot.characters.Add((char)c);
            }
        }
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        snapshot.mousePosition = new Vector2(mouse.X, height - mouse.Y);
        snapshot.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        snapshot.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        snapshot.mouseScroll = Raylib.GetMouseWheelMove();
        Array.Clear(snapshot.mouseTaps);
        if (m_taps is not null)
        {
            var over = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < height;
            m_taps.Read(over && Raylib.IsWindowFocused(), m_clicked);
            for (var b = 0; b < 3; b++)
            {
                // A whole click, and up now: the state alone may have missed it (the input module
                // ignores it when the button was seen held in the frame before).
                snapshot.mouseTaps[b] = m_clicked[b] && !snapshot.mouseButtons[b];
            }
        }

        // The desktop library reports the left mouse button as one touch point; only more than
        // one point means a real touch screen (the mouse stands in for finger 0 otherwise).
        snapshot.fingers.Clear();
        var points = Raylib.GetTouchPointCount();
        if (points > 1)
        {
            for (var i = 0; i < points; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                snapshot.fingers.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        }

        for (var pad = 0; pad < InputSnapshot.GamepadCount; pad++)
        {
            var connected = Raylib.IsGamepadAvailable(pad);
            snapshot.gamepadConnected[pad] = connected;
            for (var a = 0; a < InputSnapshot.AxisCount; a++)
            {
                var value = connected ? Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a) : 0f;
                if (a is (int)GamepadAxis.LeftY or (int)GamepadAxis.RightY)
                {
                    value = -value;
                }
                else if (a >= (int)GamepadAxis.LeftTrigger)
                {
                    // Triggers read −1 released to 1 pressed.
                    value = connected ? (value + 1f) * 0.5f : 0f;
                }
                snapshot.gamepadAxes[pad, a] = value;
            }
            for (var b = 1; b < InputSnapshot.ButtonCount; b++)
            {
                snapshot.gamepadButtons[pad, b] = connected && Raylib.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)b);
            }
        }
    }
}
