using System.Numerics;

namespace Rodacor.Engine.UI;

/// <summary>One pointer as a pointer source reports it this frame.</summary>
/// <param name="id">Stable id while the pointer exists (a finger id, or the mouse button number).</param>
/// <param name="position">Position in screen pixels, origin at the bottom-left corner.</param>
/// <param name="pressed">Whether it is down (a touching finger is always down).</param>
public readonly record struct PointerState(int id, Vector2 position, bool pressed);
