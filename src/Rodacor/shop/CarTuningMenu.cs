using Cameras;
using Vehicles;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Vehicles.Land.Car;

namespace UI.Menus;

/// <summary>
/// The shop's menu: one snapping list showing first the car's tuning categories, then the options
/// of the picked one. Scrolling applies each option at once through the car's tuning manager;
/// colour categories open the colour picker. It turns the shop camera to each category's pose,
/// circles the car slowly while the categories are shown, and opens the lid a part sits behind.
/// Back from the category list closes the menu and tells the shop.
/// </summary>
public sealed partial class CarTuningMenu : Script
{
    private const float IconSize = 54f;
    private const float IdlePitch = -10f;

    /// <summary>Raised when the menu closed itself on a back action at the category list.</summary>
    public event EventHandler<EventArgs>? onMenuClosedEvent;

    /// <summary>The car being tuned; set by the shop before <see cref="EnableMenu"/>.</summary>
    public CarTuningManager? tuningManager;

    /// <summary>The list widget.</summary>
    public SelectionMenu? selectionMenu;

    /// <summary>The colour picker.</summary>
    public ColorSelection? colorSelection;

    /// <summary>The shop camera.</summary>
    public CarShopCamera? carShopCamera;

    /// <summary>Degrees per second of camera yaw while the category list is shown.</summary>
    public float idleCameraSpeed = 10f;

    /// <summary>One entry per tag that can appear.</summary>
    public CategorySettings[] categoriesSettings = [];

    /// <summary>Which kinds of category to offer: bit 1 parts, bit 2 decals and colours.</summary>
    public int optionsMask = int.MaxValue;

    /// <summary>Index of the open category; −1 while the category list is shown.</summary>
    [NotSetting]
    public int selectedCategory = -1;

    /// <summary>The current list.</summary>
    [NotSetting]
    public List<Category> categories = new();

    /// <summary>The settings by tag, built at creation.</summary>
    [NotSetting]
    public Dictionary<string, CategorySettings> categoriesSettingsDctry = new(StringComparer.Ordinal);

    private readonly List<VehicleComponent> m_components = new();
    private SelectionMenu? m_subscribed;

    /// <inheritdoc/>
    protected override void OnCreate() => BuildSettings();

    private void BuildSettings()
    {
        categoriesSettingsDctry.Clear();
        foreach (var entry in categoriesSettings)
        {
            if (entry is not null && !categoriesSettingsDctry.TryAdd(entry.tag, entry))
            {
                Log.Error($"{name}: two category settings for the tag \"{entry.tag}\"; the first is used.");
            }
        }
    }

    /// <summary>Opens the menu on <see cref="tuningManager"/>; nothing without one.</summary>
    public void EnableMenu()
    {
        if (tuningManager == null)
        {
            return;
        }
        if (categoriesSettingsDctry.Count != categoriesSettings.Length)
        {
            BuildSettings();
        }
        if (selectionMenu != null)
        {
            selectionMenu.sceneObject.SetActive(true);
        }
        sceneObject.SetActive(true);
        Subscribe();
        selectedCategory = -1;
        BuildCategories();
        ShowCategories(0);
    }

    /// <summary>Closes the menu without raising <see cref="onMenuClosedEvent"/>.</summary>
    public void DisableMenu()
    {
        if (selectionMenu != null)
        {
            selectionMenu.sceneObject.SetActive(false);
        }
        sceneObject.SetActive(false);
        Unsubscribe();
        categories.Clear();
        selectedCategory = -1;
    }

    private void Subscribe()
    {
        if (m_subscribed != null || selectionMenu == null)
        {
            return;
        }
        m_subscribed = selectionMenu;
        m_subscribed.onItemSelected += OnItemSelectedHandler;
        m_subscribed.onBackButtonClicked += OnBackButtonClickedHandler;
        m_subscribed.onSelectedItemChanged += OnSelectedItemChangedHandler;
    }

    private void Unsubscribe()
    {
        if (m_subscribed != null)
        {
            m_subscribed.onItemSelected -= OnItemSelectedHandler;
            m_subscribed.onBackButtonClicked -= OnBackButtonClickedHandler;
            m_subscribed.onSelectedItemChanged -= OnSelectedItemChangedHandler;
        }
        m_subscribed = null;
    }

    private void BuildCategories()
    {
        categories.Clear();
        var manager = tuningManager!;
        if ((optionsMask & 1) != 0)
        {
            foreach (var info in manager.GetPartsInfo())
            {
                categories.Add(new Category { info = info, settings = SettingsOf(info.tag), action = PartAction });
            }
        }
        if ((optionsMask & 2) != 0)
        {
            foreach (var info in manager.GetDecalsInfo())
            {
                categories.Add(new Category { info = info, settings = SettingsOf(info.tag), action = DecalAction });
            }
            foreach (var info in manager.GetColorsInfo())
            {
                categories.Add(new Category { info = info, settings = SettingsOf(info.tag) });
            }
        }
    }

    private CategorySettings SettingsOf(string tag)
    {
        if (categoriesSettingsDctry.TryGetValue(tag, out var settings))
        {
            return settings;
        }
        // The scene lacks an entry: the category still shows, without icon or camera pose.
        Log.Error($"{name}: no category settings for the tag \"{tag}\".");
        settings = new CategorySettings { tag = tag };
        categoriesSettingsDctry[tag] = settings;
        return settings;
    }

    private void ShowCategories(int selected)
    {
        var items = new List<ItemInfo>(categories.Count);
        foreach (var category in categories)
        {
            items.Add(Item(category.settings));
        }
        selectionMenu.AliveOrNull()?.SetItems(items, selected);
    }

    private static ItemInfo Item(CategorySettings settings) => new() { sprite = settings.icon, spriteSize = new System.Numerics.Vector2(IconSize, IconSize) };

    /// <inheritdoc/>
    protected override void Update()
    {
        if (selectedCategory != -1 || carShopCamera == null)
        {
            return;
        }
        var wanted = carShopCamera.wantedRotation;
        var yaw = wanted.Y + idleCameraSpeed * Time.deltaTime;
        carShopCamera.SetRotation(Rotations.ToEuler(Rotations.Euler(IdlePitch, yaw, 0f)));
    }

    /// <summary>The select button: opens the category under the cursor.</summary>
    public void OnItemSelectedHandler(object? sender, EventArgs e)
    {
        if (selectedCategory != -1 || selectionMenu == null)
        {
            return;
        }
        var index = selectionMenu.selectedItem;
        if ((uint)index >= (uint)categories.Count)
        {
            return;
        }
        selectedCategory = index;
        var category = categories[index];
        var items = new List<ItemInfo>(category.info.options);
        for (var i = 0; i < category.info.options; i++)
        {
            items.Add(Item(category.settings));
        }
        selectionMenu.SetItems(items, category.info.selected);
        carShopCamera.AliveOrNull()?.SetRotation(category.settings.cameraRotation);
        if (category.info is CarTuningManager.PartInfo part)
        {
            OpenCloseDoor((int)part.location, true);
        }
        if (category.info is CarTuningManager.ColorInfo colour)
        {
            colorSelection.AliveOrNull()?.EnableMenu(colour.selectedColor, OnColorSelectedHandler);
        }
    }

    /// <summary>The back button: closes the open category, or the whole menu at the category list.</summary>
    public void OnBackButtonClickedHandler(object? sender, EventArgs e)
    {
        if (selectedCategory == -1)
        {
            DisableMenu();
            onMenuClosedEvent?.Invoke(this, EventArgs.Empty);
            return;
        }
        var open = selectedCategory;
        ShowCategories(open);
        if (categories[open].info is CarTuningManager.PartInfo part)
        {
            OpenCloseDoor((int)part.location, false);
        }
        selectedCategory = -1;
    }

    /// <summary>The option under the cursor changed: apply it.</summary>
    public void OnSelectedItemChangedHandler(object? sender, EventArgs e)
    {
        if (selectedCategory < 0 || selectedCategory >= categories.Count)
        {
            return;
        }
        var category = categories[selectedCategory];
        category.action?.Invoke(category);
    }

    private void PartAction(Category category)
    {
        var option = selectionMenu != null ? selectionMenu.selectedItem : 0;
        category.info.selected = option;
        tuningManager.AliveOrNull()?.SetSelectedPart(category.settings.tag, option);
    }

    private void DecalAction(Category category)
    {
        var option = selectionMenu != null ? selectionMenu.selectedItem : 0;
        category.info.selected = option;
        tuningManager.AliveOrNull()?.SetSelectedDecal(category.settings.tag, option);
    }

    /// <summary>The colour picker's callback: stores and applies the colour of the open colour category.</summary>
    public void OnColorSelectedHandler(Color color)
    {
        if (selectedCategory < 0 || selectedCategory >= categories.Count || categories[selectedCategory].info is not CarTuningManager.ColorInfo info)
        {
            return;
        }
        var c32 = (Color32)color;
        info.selectedColor = c32;
        tuningManager.AliveOrNull()?.SetSelectedColor(categories[selectedCategory].settings.tag, c32);
    }

    /// <summary>Opens or closes the first active vehicle component of the car tagged <paramref name="door"/>; 0 does nothing.</summary>
    public void OpenCloseDoor(int door, bool open)
    {
        if (door == 0 || tuningManager == null)
        {
            return;
        }
        m_components.Clear();
        tuningManager.sceneObject.GetComponentsInChildren(false, m_components);
        foreach (var component in m_components)
        {
            if ((int)component.compTag != door)
            {
                continue;
            }
            if (open)
            {
                component.Open();
            }
            else
            {
                component.Close();
            }
            break;
        }
        m_components.Clear();
    }
}
