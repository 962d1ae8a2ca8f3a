using Rodacor.Engine.Assets;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>Finds a folder of the game's content (shaders, fonts): under the same content folder every other lookup uses.</summary>
internal static class ContentFolders
{
    /// <summary>The folder <c>{content}/{sub}</c>, or null when it does not exist.</summary>
    public static string? Find(string sub)
    {
        var candidate = Path.Combine(AssetPaths.FindDefaultRoot(), sub);
        return Directory.Exists(candidate) ? candidate : null;
    }
}
