namespace Rodacor.Engine.Rendering;

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    /// <summary>This rectangle cut to 0..<paramref name="w"/> × 0..<paramref name="h"/>.</summary>
    public RectInt ClampTo(int w, int h)
    {
        var x0 = Math.Clamp(x, 0, w);
        var y0 = Math.Clamp(y, 0, h);
        var x1 = Math.Clamp(x + width, 0, w);
        var y1 = Math.Clamp(y + height, 0, h);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }
}
