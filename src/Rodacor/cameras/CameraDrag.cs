using System.Numerics;
using Rodacor.Engine.Input;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;

namespace Cameras;

/// <summary>The finger (or mouse) drag that turns a camera: where the first touch was at the last update.</summary>
internal struct CameraDrag
{
    public bool dragging;
    public Vector2 oldTouchPos;

    /// <summary>Starts or ends the drag; a start remembers where the first touch is.</summary>
    public void Set(bool begin)
    {
        dragging = begin;
        if (begin && Input.touchCount > 0)
        {
            oldTouchPos = Input.GetTouch(0).position;
        }
    }

    /// <summary>
    /// Degrees per second of turn since the last update: the touch's travel divided by
    /// <paramref name="pixelsPerDegree"/> on an 800-pixel-wide screen, clamped to ±360. A drag
    /// whose finger has already lifted turns nothing.
    /// </summary>
    public Vector2 Rates(float pixelsPerDegree)
    {
        if (Input.touchCount == 0)
        {
            return Vector2.Zero;
        }
        var p = Input.GetTouch(0).position;
        var scale = Screen.width / 800f;
        var rateX = MathX.Clamp((p.X - oldTouchPos.X) / pixelsPerDegree / scale, -360f, 360f);
        var rateY = MathX.Clamp((p.Y - oldTouchPos.Y) / pixelsPerDegree / scale, -360f, 360f);
        oldTouchPos = p;
        return new Vector2(rateX, rateY);
    }
}
