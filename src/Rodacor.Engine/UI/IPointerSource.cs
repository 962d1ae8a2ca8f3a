namespace Rodacor.Engine.UI;

/// <summary>
/// The pointers the interface reads once per frame: the touches and the mouse of the input
/// device, or a scripted twin in tests. A pointer that is no longer listed counts as released.
/// </summary>
public interface IPointerSource
{
    /// <summary>Number of pointers this frame.</summary>
    int pointerCount { get; }

    /// <summary>The pointer at <paramref name="index"/> (0 ≤ index &lt; <see cref="pointerCount"/>), in the device's order.</summary>
    /// <param name="index">Position in this frame's list.</param>
    PointerState GetPointer(int index);
}
