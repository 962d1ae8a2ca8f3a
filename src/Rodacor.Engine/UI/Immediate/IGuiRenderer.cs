using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>What the immediate GUI draws with; rectangles and positions in pixels from the top-left.</summary>
public interface IGuiRenderer
{
    /// <summary>Fills a rectangle.</summary>
    void DrawRect(Rect rect, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color);

    /// <summary>The size of one line of text.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);
}
