using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// A filled or textured quadrilateral in screen pixels (origin bottom-left, y up), corners in
/// counter-clockwise order as seen on screen. Rotated elements give non-axis-aligned corners.
/// </summary>
/// <param name="bottomLeft">Corner that maps to the UV rectangle's minimum.</param>
/// <param name="bottomRight">Corner that maps to (uv.xMax, uv.yMin).</param>
/// <param name="topRight">Corner that maps to the UV rectangle's maximum.</param>
/// <param name="topLeft">Corner that maps to (uv.xMin, uv.yMax).</param>
/// <param name="uv">Texture coordinates, normalised, origin at the texture's bottom-left.</param>
/// <param name="color">Tint multiplied into the texture (or the fill colour without one).</param>
/// <param name="texture">The texture, or null for a plain colour.</param>
public readonly record struct UiQuad(
    Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Rect uv, Color color, Asset? texture)
{
    /// <summary>The smallest axis-aligned rectangle holding the four corners.</summary>
    public Rect bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(bottomLeft, bottomRight), Vector2.Min(topRight, topLeft));
            var max = Vector2.Max(Vector2.Max(bottomLeft, bottomRight), Vector2.Max(topRight, topLeft));
            return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        }
    }
}
