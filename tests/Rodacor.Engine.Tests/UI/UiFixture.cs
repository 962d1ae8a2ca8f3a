/*
 * Gives the interface tests a canvas to build on and a way to drive it without a window. The
 * constructor sizes the screen, adds the UI module and creates the canvas. Tests then attach
 * elements through Element or Box, script the pointers and call Frame to let input and layout take
 * effect. Results are read from the painter's recorded commands or from the elements themselves.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.UI;

namespace Rodacor.Engine.Tests.UI;

/// <summary>A headless world with the interface module, a recording painter, scripted pointers and one canvas.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, LogSinks? log = null)
    {
        host = new HeadlessHost(log);
        host.screen.width = width;
        host.screen.height = height;
        // The painter and pointers come from property initializers, which run before the
        // constructor body, so they already exist here.
        ui = host.world.AddModule(new UiModule(painter, pointers));
        canvasObject = new SceneObject("Canvas");
        canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
    }

    public HeadlessHost host { get; }
    public UiModule ui { get; }
    public RecordingUiPainter painter { get; } = new();
    public ScriptedPointerSource pointers { get; } = new();
    public SceneObject canvasObject { get; }
    public Canvas canvas { get; }

    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name);
        // Passing false keeps the local values instead of preserving the world placement, so the
        // parent's scale is not compensated for in the child.
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A centred fixed-size element under <paramref name="parent"/> (the canvas when null).</summary>
    public RectTransform Box(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        Element(name, parent ?? canvasObject.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>Screen point of a canvas-local point (scale 1, canvas centred on a 1280 × 720 screen).</summary>
    public static Vector2 Screen(float x, float y) => new(640f + x, 360f + y);

    public void Frame(int frames = 1) => host.Run(frames, 0.02f);

    public void Tap(Vector2 at, int id = 0)
    {
        pointers.Press(id, at);
        // The press needs a frame of its own; pressed and removed between two updates, the pointer
        // might never be seen down.
        Frame();
        pointers.Remove(id);
        Frame();
    }

    public void Dispose() => host.Dispose();
}
