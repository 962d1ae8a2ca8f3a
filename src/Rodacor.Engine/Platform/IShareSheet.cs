namespace Rodacor.Engine.Platform;

/// <summary>
/// Hands a file to the user, with a subject and a text: the phone's share sheet, or on a desktop
/// a copy kept where the user finds their pictures. Called on the main thread.
/// </summary>
public interface IShareSheet
{
    /// <summary>
    /// Shares the file at <paramref name="filePath"/> with <paramref name="subject"/> and
    /// <paramref name="text"/>. Never throws for file-system trouble: a failure comes back as a
    /// result with an error that says what went wrong.
    /// </summary>
    /// <returns>Where the file went, or why it could not be shared.</returns>
    ShareResult Share(string filePath, string subject, string text);
}
