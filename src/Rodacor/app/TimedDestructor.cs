using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Game.Others;

/// <summary>
/// Destroys its object <see cref="time"/> seconds after it starts, and with it, when asked,
/// the meshes its subtree shows. Meshes are left alone by default because they may be shared
/// with objects that live on.
/// </summary>
public sealed class TimedDestructor : Script
{
    /// <summary>Seconds from start to destruction.</summary>
    public float time = 1f;

    /// <summary>Also destroy the shared mesh of every mesh holder in the subtree.</summary>
    public bool destroyMeshFilterMesh;

    /// <summary>Also destroy the mesh of every mesh collider in the subtree.</summary>
    public bool destroyMeshColliderMesh;

    protected override void Start() => Invoke(nameof(DestroyTimed), time);

    private void DestroyTimed()
    {
        if (destroyMeshFilterMesh)
        {
            foreach (var holder in GetComponentsInChildren<MeshHolder>(includeInactive: true))
            {
                EngineObject.Destroy(holder.sharedMesh);
            }
        }
        if (destroyMeshColliderMesh)
        {
            foreach (var collider in GetComponentsInChildren<MeshCollider>(includeInactive: true))
            {
                EngineObject.Destroy(collider.sharedMesh);
            }
        }
        EngineObject.Destroy(sceneObject);
    }
}
