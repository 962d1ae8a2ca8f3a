namespace Rodacor.Engine.Platform;

/// <summary>One call of <see cref="IShareSheet.Share"/>, as the headless share sheet records it.</summary>
/// <param name="filePath">The file handed over.</param>
/// <param name="subject">Its subject.</param>
/// <param name="text">Its text.</param>
public sealed record ShareRequest(string filePath, string subject, string text);
