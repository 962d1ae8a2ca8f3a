namespace Rodacor.Engine.Core;

/// <summary>A reference to a scene by its asset path, as content stores it.</summary>
public sealed class SceneReference
{
    /// <summary>The scene's asset path ("Scenes/Playground").</summary>
    public string path = string.Empty;

    /// <summary>Makes a reference to <paramref name="scenePath"/>.</summary>
    public static SceneReference To(string scenePath) => new() { path = scenePath };

    /// <inheritdoc/>
    public override string ToString() => path;
}
