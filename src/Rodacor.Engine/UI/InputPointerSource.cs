using Rodacor.Engine.Input;

namespace Rodacor.Engine.UI;

/// <summary>
/// The pointers of the input module: every touch of the frame, with the mouse's left button as
/// finger 0 when no real finger is down (the input module does that). Positions are already in
/// bottom-left pixels. A touch that ended this frame is listed once more, released where it
/// lifted, so the release lands on the spot the finger left.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    private readonly InputModule m_input;

    /// <summary>Pointers read from <paramref name="input"/>.</summary>
    public InputPointerSource(InputModule input) => m_input = input ?? throw new ArgumentNullException(nameof(input));

    /// <summary>The input module read.</summary>
    public InputModule input => m_input;

    /// <inheritdoc/>
    public int pointerCount => m_input.touches.Count;

    /// <inheritdoc/>
    public PointerState GetPointer(int index)
    {
        var touch = m_input.touches[index];
        return new PointerState(touch.fingerId, touch.position, touch.phase != TouchPhase.Ended);
    }
}
