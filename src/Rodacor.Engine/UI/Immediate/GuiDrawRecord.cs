using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>A rectangle or a line of text the headless GUI renderer recorded (text null for a rectangle).</summary>
/// <param name="rect">Where, in pixels from the top-left; for text, its position and measured size.</param>
/// <param name="text">The text, or null.</param>
/// <param name="color">The colour drawn with.</param>
public readonly record struct GuiDrawRecord(Rect rect, string? text, Color color);
