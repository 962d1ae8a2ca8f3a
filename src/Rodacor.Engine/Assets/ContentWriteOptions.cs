using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>How <see cref="AssetDatabase.SaveAsset"/> and <see cref="AssetDatabase.SaveTemplate"/> write a document.</summary>
public sealed class ContentWriteOptions
{
    /// <summary>
    /// Leaves out settings (and object properties) equal to the kind's defaults, those of a freshly
    /// made instance, so that files meant for hand editing stay short. Off by default: every
    /// setting is written.
    /// </summary>
    public bool skipDefaults { get; init; }

    /// <summary>
    /// Gives an asset path to an asset that has none (a mesh made at run time that the caller saves
    /// itself): called once per such asset with the asset and the JSON path of the setting that
    /// refers to it. Returning null leaves the reference unsaveable, which is an error naming the setting.
    /// </summary>
    public Func<Asset, string, string?>? assetPathFor { get; init; }
}
