using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The share sheet of tests and headless runs: it records every request and answers with the
/// file's own path (it stays where it was written); a file that is not there fails, as it would on
/// a device, and so does every request while <see cref="failWith"/> is set.
/// </summary>
public sealed class HeadlessShareSheet : WorldModule, IShareSheet
{
    private readonly List<ShareRequest> m_shared = new();

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<ShareRequest> shared => m_shared;

    /// <summary>When set, every request fails with this error (it is still recorded).</summary>
    public string? failWith { get; set; }

    /// <inheritdoc/>
    public ShareResult Share(string filePath, string subject, string text)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        m_shared.Add(new ShareRequest(filePath, subject ?? string.Empty, text ?? string.Empty));
        if (failWith is { Length: > 0 } error)
        {
            return ShareResult.Failed(error);
        }
        return File.Exists(filePath) ? ShareResult.Shared(filePath) : ShareResult.Failed($"The file to share is missing: {filePath}");
    }
}
