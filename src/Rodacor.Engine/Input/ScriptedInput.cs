using System.Numerics;

namespace Rodacor.Engine.Input;

/// <summary>
/// Input played by a test or a headless run: hold and release keys, move the mouse, put fingers
/// down; the next frame samples it like a real device.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot m_state = new();

    /// <summary>The state the next frame samples; edit it freely.</summary>
    public InputSnapshot state => m_state;

    /// <summary>Holds a key down.</summary>
    public void KeyDown(KeyCode key) => m_state.keys[(int)key] = true;

    /// <summary>Releases a key.</summary>
    public void KeyUp(KeyCode key) => m_state.keys[(int)key] = false;

    /// <summary>Presses and releases <paramref name="key"/> before the next frame: the next frame sees one press and one release.</summary>
    public void Tap(KeyCode key)
    {
        m_state.keysPressed[(int)key] = true;
        m_state.keysReleased[(int)key] = !m_state.keys[(int)key];
    }

    /// <summary>Types <paramref name="text"/> before the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        m_state.characters.AddRange(text);
    }

    /// <summary>Puts finger <paramref name="id"/> down at, or moves it to, <paramref name="position"/> (pixels from the bottom-left).</summary>
    public void TouchAt(int id, Vector2 position)
    {
        var fingers = m_state.fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].id == id)
            {
                fingers[i] = (id, position);
                return;
            }
        }
        fingers.Add((id, position));
    }

    /// <summary>Lifts finger <paramref name="id"/>.</summary>
    public void Lift(int id) => m_state.fingers.RemoveAll(f => f.id == id);

    /// <summary>Moves the mouse (pixels from the bottom-left).</summary>
    public void MoveMouse(Vector2 position) => m_state.mousePosition = position;

    /// <summary>Holds or releases a mouse button (0 left, 1 right, 2 middle).</summary>
    public void MouseButton(int button, bool down) => m_state.mouseButtons[button] = down;

    /// <summary>Presses and releases mouse button <paramref name="button"/> before the next frame (a quick click).</summary>
    public void MouseTap(int button) => m_state.mouseTaps[button] = true;

    /// <summary>Connects gamepad <paramref name="pad"/> and sets one raw axis.</summary>
    public void GamepadAxis(int pad, GamepadAxis axis, float value)
    {
        m_state.gamepadConnected[pad] = true;
        m_state.gamepadAxes[pad, (int)axis] = value;
    }

    /// <summary>Connects gamepad <paramref name="pad"/> and holds or releases a button.</summary>
    public void GamepadButton(int pad, GamepadButton button, bool down)
    {
        m_state.gamepadConnected[pad] = true;
        m_state.gamepadButtons[pad, (int)button] = down;
    }

    /// <inheritdoc/>
    public void Sample(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.CopyFrom(m_state);
        // What happened between frames is reported once.
        m_state.mouseScroll = 0f;
        Array.Clear(m_state.mouseTaps);
        Array.Clear(m_state.keysPressed);
        Array.Clear(m_state.keysReleased);
        m_state.characters.Clear();
    }
}
