using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Hosting;

/// <summary>Writes a PNG of a finished frame just before it is shown.</summary>
internal sealed class ScreenCaptureModule : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Capture;

    private string? m_path;

    /// <summary>The file written last.</summary>
    public string? written { get; private set; }

    /// <summary>Why the last capture could not be written, or null.</summary>
    public string? failure { get; private set; }

    /// <summary>Captures the current frame when it is complete.</summary>
    public void Request(string path) => m_path = path;

    protected internal override void Present()
    {
        if (m_path is null)
        {
            return;
        }
        var path = Path.GetFullPath(m_path);
        m_path = null;
        var renderer = world.RequireModule<RenderModule>();
        var w = renderer.device.screenWidth;
        var h = renderer.device.screenHeight;
        var texture = new Texture2D(w, h, TextureFormat.RGB24);
        var previous = renderer.activeTarget;
        renderer.activeTarget = null;
        texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        renderer.activeTarget = previous;
        var png = texture.EncodeToPNG();
        EngineObject.DestroyImmediate(texture);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, png);
            written = path;
            failure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The frame goes on; the host turns this into its one-line error and exit code.
            failure = $"cannot write the screenshot '{path}': {e.Message}";
            Log.Error(failure);
        }
    }
}
