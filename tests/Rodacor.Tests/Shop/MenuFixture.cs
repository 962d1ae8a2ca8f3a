using System.Numerics;
using Cameras;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;
using UI.Menus;

namespace Rodacor.Tests.Shop;

/// <summary>The tuning car, a list, a colour picker, a shop camera and a tuning menu with settings for every tag, in one world.</summary>
internal sealed class MenuFixture : IDisposable
{
    public static readonly string[] AllTags = ["suspensions", "wheels", "spoiler", "side_decal", "top_decal", "primary_color", "secondary_color"];

    public MenuFixture()
    {
        tuning = new TuningFixture();
        list = new ListFixture(tuning.car.host);
        var pickerObject = new SceneObject("ColorPanel");
        pickerObject.SetActive(false);
        pickerObject.transform.SetParent(list.canvasObject.transform, false);
        pickerObject.AddComponent<RectTransform>();
        picker = pickerObject.AddComponent<ColorSelection>();
        var cameraObject = new SceneObject("ShopCamera");
        cameraObject.SetActive(false);
        camera = cameraObject.AddComponent<CarShopCamera>();
        camera.target = tuning.car.root.transform;
        cameraObject.SetActive(true);
        var menuObject = new SceneObject("TuningMenu");
        menuObject.SetActive(false);
        menu = menuObject.AddComponent<CarTuningMenu>();
        menu.selectionMenu = list.menu;
        menu.colorSelection = picker;
        menu.carShopCamera = camera;
        menu.categoriesSettings = AllTags.Select((t, i) => new CarTuningMenu.CategorySettings { tag = t, cameraRotation = new Vector3(-5f, 20f * i, 0f) }).ToArray();
        menuObject.SetActive(true);
        menuObject.SetActive(false);
        menu.tuningManager = tuning.manager;
        menu.onMenuClosedEvent += (s, _) => closed.Add((s, menu.sceneObject.activeSelf, list.menu.sceneObject.activeSelf));
    }

    public TuningFixture tuning { get; }

    public ListFixture list { get; }

    public ColorSelection picker { get; }

    public CarShopCamera camera { get; }

    public CarTuningMenu menu { get; }

    /// <summary>Each close: sender, and whether the menu and the list were still active when it was raised.</summary>
    public List<(object? sender, bool menuActive, bool listActive)> closed { get; } = new();

    public string[] Tags => menu.categories.Select(c => c.info.tag).ToArray();

    /// <summary>Glides the list to <paramref name="item"/> and lets it settle.</summary>
    public void ScrollTo(int item)
    {
        list.snap.SelecteItemSmooth(item);
        list.Frame(90);
    }

    public void Dispose() => tuning.Dispose();
}
