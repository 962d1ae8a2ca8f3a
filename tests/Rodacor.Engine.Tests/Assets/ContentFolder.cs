using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

/// <summary>A private content folder with a headless world and an asset database reading from it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "rodacor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        log = new CapturingLogSink();
        host = new HeadlessHost(new LogSinks(log));
        database = host.world.AddModule(new AssetDatabase(root, typeof(Probe).Assembly));
    }

    public string root { get; }

    public CapturingLogSink log { get; }

    public HeadlessHost host { get; }

    public World world => host.world;

    public AssetDatabase database { get; }

    /// <summary>Writes <paramref name="json"/> (single quotes stand for double quotes) to <paramref name="relativePath"/>.</summary>
    public ContentFolder Write(string relativePath, string json)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json.Replace('\'', '"'));
        return this;
    }

    /// <summary>A scene document with the given objects (JSON text of the array's items).</summary>
    public static string Scene(string objects) => "{'document': 'scene', 'objects': [" + objects + "]}";

    /// <summary>A template document with the given root object.</summary>
    public static string Template(string root) => "{'document': 'template', 'root': " + root + "}";

    /// <summary>A scene of one object "o" with one Probe whose settings are <paramref name="settings"/>.</summary>
    public static string ProbeScene(string settings, string more = "") =>
        Scene("{'name': 'o', 'components': [{'kind': 'Kinds.Probe', 'settings': {" + settings + "}}]}" + more);

    /// <summary>Loads the scene at <paramref name="path"/> now and returns it.</summary>
    public Scene LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single) => world.scenes.LoadSceneNow(path, mode);

    public void Dispose()
    {
        host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
