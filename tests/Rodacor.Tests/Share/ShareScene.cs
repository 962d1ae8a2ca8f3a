/*
 * Builds the world the screenshot tests share: modules first, then the camera and the script, then
 * one frame so that the script has started. Dispose ends the host and removes the folder.
 */
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Share;

/// <summary>A headless world with a renderer, the interface, a main camera clearing to a known colour and the share script writing into a folder of its own.</summary>
internal sealed class ShareScene : IDisposable
{
    /// <summary>
    /// The channels come to 51, 102 and 153 in bytes, all different, so swapped channels would show
    /// in a pixel check.
    /// </summary>
    public static readonly Color Background = new(0.2f, 0.4f, 0.6f);

    public ShareScene()
    {
        host = new HeadlessHost(new LogSinks(log));
        host.world.AddModule(new RenderModule(device));
        host.world.AddModule(new UiModule(painter));
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        share = new SceneObject("Share").AddComponent<ShareScreenshot>();
        // Only the root folder exists at this point; the "tmp" folder inside it is not created
        // here.
        share.temporaryFolder = Path.Combine(root, "tmp");
        host.Run(1);
    }

    public string root { get; } = Directory.CreateTempSubdirectory("rodacor-shot-").FullName;
    public HeadlessHost host { get; }
    public HeadlessRenderDevice device { get; } = new();
    public RecordingUiPainter painter { get; } = new();
    public CapturingLogSink log { get; } = new();
    public ShareScreenshot share { get; }

    /// <summary>
    /// Needs the whole text to match. The tests use it for the latest frame, so they call it before
    /// running another.
    /// </summary>
    public bool Drew(string text)
    {
        foreach (var command in painter.commands)
        {
            if (command.text == text)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer running when its files are deleted.
        host.Dispose();
        Directory.Delete(root, true);
    }
}
