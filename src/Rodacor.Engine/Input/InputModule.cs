using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Input;

/// <summary>
/// Samples an input source once at the start of every frame and works out what changed: keys that
/// went down or up this frame, touches with their phases (the mouse's left button acts as finger 0
/// when no real finger is down), gamepad axes with a dead zone. Scripts read it through <see cref="Input"/>.
/// </summary>
public sealed class InputModule : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Input;

    private readonly IInputSource m_source;
    private InputSnapshot m_now = new();
    private InputSnapshot m_before = new();
    private readonly List<Touch> m_touches = new();
    private readonly List<(int id, Vector2 position)> m_fingers = new();
    private readonly List<(int id, Vector2 position)> m_lastFingers = new();

    /// <summary>Input from <paramref name="source"/>.</summary>
    public InputModule(IInputSource source) => m_source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Stick movement below this fraction reads as 0; above it the range is stretched back to 0..1.</summary>
    public float deadZone { get; set; } = 0.15f;

    /// <summary>Whether the mouse's left button acts as finger 0 (on a desktop).</summary>
    public bool mouseActsAsTouch { get; set; } = true;

    /// <summary>The touches of this frame, those that ended in it included.</summary>
    public IReadOnlyList<Touch> touches => m_touches;

    internal InputSnapshot now => m_now;

    internal InputSnapshot before => m_before;

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        (m_before, m_now) = (m_now, m_before);
        m_source.Sample(m_now);
        // A click shorter than a frame is held for this one frame, so that everything reading
        // buttons or pointers (the interface's buttons) sees it go down now and up in the next.
        for (var b = 0; b < m_now.mouseTaps.Length; b++)
        {
            if (m_now.mouseTaps[b] && !m_before.mouseButtons[b])
            {
                m_now.mouseButtons[b] = true;
            }
        }
        // Made only on frames with typing, so a frame without allocates nothing.
        inputString = m_now.characters.Count == 0 ? string.Empty : new string(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_now.characters));
        UpdateTouches();
    }

    /// <summary>The characters typed since the last frame.</summary>
    internal string inputString { get; private set; } = string.Empty;

    /// <summary>A gamepad axis after the dead zone.</summary>
    internal float Axis(int pad, GamepadAxis axis)
    {
        if ((uint)pad >= InputSnapshot.GamepadCount || !m_now.gamepadConnected[pad])
        {
            return 0f;
        }
        var raw = Math.Clamp(m_now.gamepadAxes[pad, (int)axis], -1f, 1f);
        var size = Math.Abs(raw);
        if (size <= deadZone)
        {
            return 0f;
        }
        return MathF.CopySign((size - deadZone) / (1f - deadZone), raw);
    }

    private void UpdateTouches()
    {
        m_fingers.Clear();
        m_fingers.AddRange(m_now.fingers);
        if (m_fingers.Count == 0 && mouseActsAsTouch && m_now.mouseButtons[0])
        {
            m_fingers.Add((0, m_now.mousePosition));
        }

        m_touches.Clear();
        for (var i = 0; i < m_fingers.Count; i++)
        {
            var (id, position) = m_fingers[i];
            var last = IndexOf(m_lastFingers, id);
            if (last < 0)
            {
                m_touches.Add(new Touch { fingerId = id, position = position, phase = TouchPhase.Began });
            }
            else
            {
                var delta = position - m_lastFingers[last].position;
                m_touches.Add(new Touch { fingerId = id, position = position, deltaPosition = delta, phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            }
        }
        for (var i = 0; i < m_lastFingers.Count; i++)
        {
            var (id, position) = m_lastFingers[i];
            if (IndexOf(m_fingers, id) < 0)
            {
                m_touches.Add(new Touch { fingerId = id, position = position, phase = TouchPhase.Ended });
            }
        }
        m_lastFingers.Clear();
        m_lastFingers.AddRange(m_fingers);
    }

    private static int IndexOf(List<(int id, Vector2 position)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }
}
