using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>The current world's music library, for scripts.</summary>
public static class MediaStore
{
    /// <summary>The failure given when the world has no music library.</summary>
    public const string NotAvailable = "There is no music library here.";

    /// <summary>The current world's store, or null. Main thread; the store itself may then be queried from any thread.</summary>
    public static IMediaStore? current => World.Current.GetModule<IMediaStore>();
}
