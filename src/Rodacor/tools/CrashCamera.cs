using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tools;

/// <summary>Keeps the crash test's camera beside the car, looking at it, wherever it goes.</summary>
internal sealed class CrashCamera : Script
{
    public Transform? car;

    private static readonly Vector3 Offset = new(-7f, 3.5f, -1.5f);

    protected override void LateUpdate()
    {
        if (car == null)
        {
            return;
        }
        var at = car.position;
        transform.position = at + Offset;
        transform.rotation = Rotations.LookRotation(at + new Vector3(0f, 0.6f, 1.2f) - transform.position);
    }
}
