using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>The current world's share sheet, for scripts.</summary>
public static class ShareSheet
{
    /// <summary>The error given when the world has no share sheet.</summary>
    public const string NotAvailable = "Sharing is not available here.";

    /// <summary>Whether the current world has a share sheet.</summary>
    public static bool isAvailable => World.Current.GetModule<IShareSheet>() is not null;

    /// <summary>Shares a file through the current world's share sheet; without one the result is a failure.</summary>
    public static ShareResult Share(string filePath, string subject, string text) =>
        World.Current.GetModule<IShareSheet>() is { } sheet ? sheet.Share(filePath, subject, text) : ShareResult.Failed(NotAvailable);
}
