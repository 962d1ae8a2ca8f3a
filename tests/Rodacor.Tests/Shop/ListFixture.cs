/*
 * Builds a headless world with scripted input, a canvas and a selection menu over a snapping list,
 * for tests that scroll and select. Tests fill the list through the menu, advance time with Frame,
 * then read the content's position, the selected item and the change counter. The world can be its
 * own or one handed in, which lets MenuFixture put the list beside the tuning car.
 */
using System.Numerics;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.UI;

namespace Rodacor.Tests.Shop;

/// <summary>A canvas with a selection menu over a snapping list: a viewport one item (128) wide with the content centred on it.</summary>
internal sealed class ListFixture : IDisposable
{
    /// <summary>
    /// A host passed in is used as it is, with the input and UI modules added to its world. The
    /// list object stays inactive until the scroll view, snap and menu refer to each other.
    /// </summary>
    public ListFixture(HeadlessHost? existing = null)
    {
        host = existing ?? new HeadlessHost();
        input = new ScriptedInput();
        host.world.AddModule(new InputModule(input));
        ui = host.world.AddModule(new UiModule(new RecordingUiPainter(), pointers));
        canvasObject = new SceneObject("Canvas");
        canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>().sizeDelta = new Vector2(1280f, 720f);
        var viewObject = new SceneObject("List");
        viewObject.SetActive(false);
        viewObject.transform.SetParent(canvasObject.transform, false);
        viewObject.AddComponent<RectTransform>().sizeDelta = new Vector2(128f, 128f);
        var contentObject = new SceneObject("Content");
        contentObject.transform.SetParent(viewObject.transform, false);
        content = contentObject.AddComponent<RectTransform>();
        content.sizeDelta = new Vector2(128f, 128f);
        contentObject.AddComponent<HorizontalLayout>();
        scroll = viewObject.AddComponent<ScrollView>();
        scroll.content = content;
        scroll.vertical = false;
        snap = viewObject.AddComponent<ItemsSnap>();
        menu = viewObject.AddComponent<SelectionMenu>();
        menu.itemsSnap = snap;
        viewObject.SetActive(true);
        menu.onSelectedItemChanged += (_, _) => changes++;
    }

    public HeadlessHost host { get; }

    public ScriptedInput input { get; }

    /// <summary>
    /// Property initialisers run before the constructor's body, so this is ready when the UI module
    /// is created.
    /// </summary>
    public ScriptedPointerSource pointers { get; } = new();

    public UiModule ui { get; }

    public SceneObject canvasObject { get; }

    public Canvas canvas { get; }

    public RectTransform content { get; }

    public ScrollView scroll { get; }

    public ItemsSnap snap { get; }

    public SelectionMenu menu { get; }

    /// <summary>
    /// Counts the menu's change events. Tests may set it back to 0 to count a single movement.
    /// </summary>
    public int changes { get; set; }

    public static ItemInfo[] Items(int n, Sprite? sprite = null) =>
        Enumerable.Range(0, n).Select(_ => new ItemInfo { sprite = sprite, spriteSize = new Vector2(54f, 54f) }).ToArray();

    /// <summary>The content's x that centres item <paramref name="i"/>.</summary>
    public float XOf(int i) => content.rect.width / 2f - 64f - 128f * i;

    /// <summary>
    /// Each frame lasts 0.02 seconds, so 90 frames are 1.8 seconds.
    /// </summary>
    public void Frame(int frames = 1) => host.Run(frames, 0.02f);

    /// <summary>
    /// Disposes the host even when it was passed in, so whoever shares a host should dispose it
    /// through one owner.
    /// </summary>
    public void Dispose() => host.Dispose();
}
