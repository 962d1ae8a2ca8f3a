using System.Numerics;
using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>Spins the object about its own up axis.</summary>
public sealed class RotatingLogo : Script
{
    /// <summary>Degrees per second.</summary>
    public float speed = 360f;

    protected override void Update() => transform.Rotate(Vector3.UnitY, Time.deltaTime * speed);
}
