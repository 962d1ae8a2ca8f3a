using System.Numerics;
using Rodacor.Engine.Core;

namespace GameUtils;

/// <summary>Distance helpers over transforms.</summary>
public static class VectorUtils
{
    /// <summary>
    /// The transform of <paramref name="transforms"/> whose world position is nearest to
    /// <paramref name="target"/>; of equally near ones the first wins. <paramref name="distance"/>
    /// receives that distance.
    /// </summary>
    /// <exception cref="ArgumentException">No transforms were given.</exception>
    public static Transform GetClosestOne(Vector3 target, out float distance, params Transform[] transforms)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        if (transforms.Length == 0)
        {
            throw new ArgumentException("At least one transform is needed to find the closest one.", nameof(transforms));
        }
        var closest = transforms[0];
        distance = Vector3.Distance(target, closest.position);
        for (var i = 1; i < transforms.Length; i++)
        {
            var d = Vector3.Distance(target, transforms[i].position);
            if (d < distance)
            {
                distance = d;
                closest = transforms[i];
            }
        }
        return closest;
    }
}
