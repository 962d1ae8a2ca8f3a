namespace Rodacor.Engine.Core;

/// <summary>
/// An object that lives outside the scene tree and is shared by reference: meshes, textures,
/// materials, clips and settings assets. One asset path is one asset object in memory.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The asset path it was loaded from, or null for an asset made at run time.</summary>
    public string? assetPath { get; internal set; }

    private protected override void OnDestroying() => OnAssetDestroyed();

    /// <summary>Releases what the asset holds (device memory); called once on destruction.</summary>
    protected virtual void OnAssetDestroyed()
    {
    }
}
