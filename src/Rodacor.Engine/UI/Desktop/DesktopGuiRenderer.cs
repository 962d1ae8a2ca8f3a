using System.Numerics;
using Raylib_cs;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering.Desktop;
using Color = Rodacor.Engine.Mathematics.Color;
using Rect = Rodacor.Engine.Mathematics.Rect;

namespace Rodacor.Engine.UI.Desktop;

/// <summary>
/// Draws the immediate GUI into the desktop window. Text goes through the interface painter, so
/// the GUI uses the same checked font file (or the built-in font when it is missing or bad) and the
/// same glyph atlases as the canvases: one way for a font to reach the GPU.
/// </summary>
public sealed class DesktopGuiRenderer : IGuiRenderer
{
    private readonly DesktopWindow m_window;
    private readonly DesktopUiPainter m_painter;

    /// <summary>A GUI renderer for <paramref name="window"/>, drawing text with <paramref name="painter"/>'s default font.</summary>
    public DesktopGuiRenderer(DesktopWindow window, DesktopUiPainter painter)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));
        m_painter = painter ?? throw new ArgumentNullException(nameof(painter));
    }

    /// <inheritdoc/>
    public void DrawRect(Rect rect, Color color)
    {
        m_window.EnsureDrawing();
        Color32 b = color;
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), new Raylib_cs.Color(b.r, b.g, b.b, b.a));
    }

    /// <inheritdoc/>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) => m_painter.DrawLine(text, position, fontSize, color);

    /// <inheritdoc/>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => m_painter.MeasureLine(text, fontSize);
}
