using System.Numerics;
using Rodacor.Engine.Core;

namespace GameUtils.LerpUtils;

/// <summary>One <see cref="LerpFloat"/> timeline per component, all begun together.</summary>
public struct LerpVector2
{
    public LerpFloat x;
    public LerpFloat y;

    /// <summary>Starts the timelines now, all with the same length.</summary>
    public LerpVector2(Vector2 oldVector, Vector2 newVector, float lerpTime)
    {
        var now = Time.time;
        x = new LerpFloat(oldVector.X, newVector.X, lerpTime, now);
        y = new LerpFloat(oldVector.Y, newVector.Y, lerpTime, now);
    }

    /// <summary><see cref="LerpFloat.LerpValue"/> on each component in turn.</summary>
    public readonly void LerpVector(ref Vector2 vector)
    {
        x.LerpValue(ref vector.X);
        y.LerpValue(ref vector.Y);
    }
}
