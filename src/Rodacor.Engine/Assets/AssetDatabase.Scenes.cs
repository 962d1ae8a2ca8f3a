using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>
    /// Builds the scene document at <paramref name="path"/> into <paramref name="into"/>, without
    /// running callbacks (the scene manager runs them once the scene is in place). Throws
    /// <see cref="ContentException"/> naming the file and place; then nothing of it is left.
    /// </summary>
    public void LoadScene(string path, Scene into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var (filePath, file) = FindFile(path, requireJson: true);
        var context = new AssetImportContext(this, path, filePath, file);
        var bytes = ContentJson.WithoutBom(context.ReadAllBytes(ContentJson.MaxDocumentBytes));
        new DocumentReader(this, file, bytes).ReadScene(into);
    }

    /// <summary>Whether a scene document exists at <paramref name="path"/>.</summary>
    public bool SceneExists(string path) => TryFindFile(path, requireJson: true, out _, out _);
}
