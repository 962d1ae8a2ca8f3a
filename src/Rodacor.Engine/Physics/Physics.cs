using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>Physics queries and settings of the current world (<see cref="World.Current"/>); main thread only.</summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int allLayers = LayerMask.everything;

    private static PhysicsWorld current => PhysicsWorld.For(World.Current);

    /// <summary>Gravity, m/s².</summary>
    public static Vector3 gravity
    {
        get => current.gravity;
        set => current.gravity = value;
    }

    /// <summary>Whether something on <paramref name="layerMask"/> lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        current.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray (triggers ignored).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        current.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        current.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>The first hit of a sphere swept along the ray.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.everything) =>
        current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Switches contacts between two layers off, or on again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => current.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether contacts between two layers are off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => current.GetIgnoreLayerCollision(layer1, layer2);
}
