using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace GameUtils.LerpUtils;

/// <summary>A timeline of rotations from <see cref="oldQuaternion"/> to <see cref="newQuaternion"/>.</summary>
public struct LerpQuaternion
{
    public Quaternion oldQuaternion;
    public Quaternion newQuaternion;

    /// <summary>Running time, in seconds, when the timeline began.</summary>
    public float createTime;

    /// <summary>Length of the timeline in seconds.</summary>
    public float lerpTime;

    /// <summary>Starts a timeline now.</summary>
    public LerpQuaternion(Quaternion oldQuaternion, Quaternion newQuaternion, float lerpTime)
    {
        this.oldQuaternion = oldQuaternion;
        this.newQuaternion = newQuaternion;
        createTime = Time.time;
        this.lerpTime = lerpTime;
    }

    /// <summary>
    /// Sets <paramref name="quater"/> to the timeline's rotation now (normalised lerp, the shorter
    /// way); a rotation already at <see cref="newQuaternion"/> is left alone.
    /// </summary>
    public readonly void LerpQuater(ref Quaternion quater)
    {
        if (Rotations.ApproximatelyEqual(quater, newQuaternion))
        {
            return;
        }
        quater = Rotations.Lerp(oldQuaternion, newQuaternion, LerpFloat.Progress(createTime, lerpTime));
    }
}
