using Rodacor.Engine.Core;

namespace Rodacor.Tests.App;

/// <summary>A scene source without content files: each scene is one empty object named after its path.</summary>
internal sealed class RecordingSceneSource : ISceneSource
{
    private readonly World m_world;

    public RecordingSceneSource(World world) => m_world = world;

    public List<string> loads { get; } = new();

    public void LoadScene(string path, Scene into)
    {
        loads.Add(path);
        _ = new SceneObject(m_world, path, into);
    }

    public bool SceneExists(string path) => true;
}
