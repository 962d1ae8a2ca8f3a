namespace Rodacor.Engine.Rendering;

/// <summary>Memory a render device keeps for an asset (buffers, textures); released once, on the main thread.</summary>
internal interface IDeviceResource
{
    /// <summary>Frees the device memory.</summary>
    void Release();
}
