using System.Numerics;
using Rodacor.Engine.Core;

namespace GameUtils.LerpUtils;

/// <summary>One <see cref="LerpFloat"/> timeline per component, all begun together.</summary>
public struct LerpVector3
{
    public LerpFloat x;
    public LerpFloat y;
    public LerpFloat z;

    /// <summary>Starts the timelines now, all with the same length.</summary>
    public LerpVector3(Vector3 oldVector, Vector3 newVector, float lerpTime)
    {
        var now = Time.time;
        x = new LerpFloat(oldVector.X, newVector.X, lerpTime, now);
        y = new LerpFloat(oldVector.Y, newVector.Y, lerpTime, now);
        z = new LerpFloat(oldVector.Z, newVector.Z, lerpTime, now);
    }

    /// <summary><see cref="LerpFloat.LerpValue"/> on each component in turn.</summary>
    public readonly void LerpVector(ref Vector3 vector)
    {
        x.LerpValue(ref vector.X);
        y.LerpValue(ref vector.Y);
        z.LerpValue(ref vector.Z);
    }
}
