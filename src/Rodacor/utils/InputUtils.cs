using System.Numerics;
using Rodacor.Engine.Input;

namespace GameUtils;

/// <summary>Small input helpers.</summary>
public static class InputUtils
{
    /// <summary>The screen position (bottom-left origin, pixels) of the first touch, or (−1, −1) when none is down.</summary>
    public static Vector2 GetTouchPos() => Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(-1f, -1f);
}
