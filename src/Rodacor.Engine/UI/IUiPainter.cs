using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// What the retained interface draws with: the renderer implements it over its 2D batch, tests use
/// <see cref="RecordingUiPainter"/>. Every coordinate is in screen pixels with the origin at the
/// bottom-left corner and y up; the renderer converts. Called on the main thread inside the
/// interface pass of the frame, in draw order (later calls on top).
/// </summary>
public interface IUiPainter
{
    /// <summary>Draws a quad, clipped to the current clip rectangle.</summary>
    /// <param name="quad">Corners, texture coordinates, colour and texture.</param>
    void DrawQuad(in UiQuad quad);

    /// <summary>Draws <paramref name="text"/> inside <paramref name="rect"/>, placed by <paramref name="alignment"/>, clipped to the current clip rectangle.</summary>
    /// <param name="text">The string (any Unicode; glyphs the font lacks show its fallback glyph).</param>
    /// <param name="rect">Screen rectangle of the text's element.</param>
    /// <param name="font">The font asset, or null for the default font.</param>
    /// <param name="fontSize">Line height in screen pixels.</param>
    /// <param name="alignment">Placement inside the rectangle.</param>
    /// <param name="color">Text colour.</param>
    void DrawText(string text, Rect rect, Asset? font, float fontSize, TextAnchor alignment, Color color);

    /// <summary>Size in screen pixels that <paramref name="text"/> takes at <paramref name="fontSize"/>.</summary>
    /// <param name="text">The string.</param>
    /// <param name="font">The font asset, or null for the default font.</param>
    /// <param name="fontSize">Line height in screen pixels.</param>
    Vector2 MeasureText(string text, Asset? font, float fontSize);

    /// <summary>Narrows drawing to the intersection of the current clip rectangle and <paramref name="rect"/>.</summary>
    /// <param name="rect">Screen rectangle.</param>
    void PushClip(Rect rect);

    /// <summary>Restores the clip rectangle of before the matching <see cref="PushClip"/>.</summary>
    void PopClip();
}
