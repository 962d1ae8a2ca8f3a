namespace Rodacor.Engine.Core;

/// <summary>Builds the objects of a scene from content; the content system implements it.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Creates the objects of the scene at <paramref name="path"/> as roots of <paramref name="into"/>.
    /// Throws <see cref="ContentException"/> naming the file and place when the content is bad;
    /// then nothing of it is left in the scene.
    /// </summary>
    void LoadScene(string path, Scene into);

    /// <summary>Whether a scene exists at <paramref name="path"/>.</summary>
    bool SceneExists(string path);
}
