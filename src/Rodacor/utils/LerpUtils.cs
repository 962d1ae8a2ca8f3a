using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace GameUtils.LerpUtils;

/// <summary>Moves values toward a target at a constant speed per second, reading the frame time.</summary>
public static class LerpUtils
{
    /// <summary>
    /// Moves <paramref name="value"/> toward <paramref name="newValue"/> by at most
    /// <paramref name="speed"/> units per second; lands on it exactly once the gap is smaller than
    /// one frame's step. Equal values are left alone.
    /// </summary>
    public static void ContinuosLerp(ref float value, float newValue, float speed = 1f)
    {
        if (value == newValue)
        {
            return;
        }
        var t = Time.deltaTime / MathF.Abs(newValue - value) * speed;
        value = MathX.Lerp(value, newValue, t);
    }

    /// <summary><see cref="ContinuosLerp"/> on each axis: every axis moves independently at up to <paramref name="speed"/>.</summary>
    public static void ContinuosVector2Lerp(ref Vector2 value, Vector2 newValue, float speed = 1f)
    {
        ContinuosLerp(ref value.X, newValue.X, speed);
        ContinuosLerp(ref value.Y, newValue.Y, speed);
    }

    /// <summary><see cref="ContinuosLerp"/> on each axis: every axis moves independently at up to <paramref name="speed"/>.</summary>
    public static void ContinuosVector3Lerp(ref Vector3 value, Vector3 newValue, float speed = 1f)
    {
        ContinuosLerp(ref value.X, newValue.X, speed);
        ContinuosLerp(ref value.Y, newValue.Y, speed);
        ContinuosLerp(ref value.Z, newValue.Z, speed);
    }
}
