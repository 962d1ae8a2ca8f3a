using System.Numerics;
using Cameras;
using GameUI;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;
using Vehicles;
using Vehicles.Land.Car;

namespace UI.Menus;

/// <summary>
/// A parts-only tuning menu: the list shows the car's part choices (suspension, wheels, body
/// parts), then the options of the picked one, each with its own icon where the scene gives one.
/// The list position serves as the part id.
/// </summary>
public sealed class PartsTuningMenu : Script
{
    /// <summary>One part tag's looks: icon, camera pose and an icon per option.</summary>
    public sealed class Category
    {
        /// <summary>The part tag.</summary>
        public string tag = string.Empty;

        /// <summary>The part's icon, also shown for options without their own.</summary>
        public Sprite? icon;

        /// <summary>The shop camera's orbit angles while the part is open.</summary>
        public Vector3 cameraRotation;

        /// <summary>Icons of the options, by option.</summary>
        public Sprite?[] subIcons = [];
    }

    private const float IconSize = 54f;

    /// <summary>Raised when the menu closed itself on a back action at the part list.</summary>
    public event EventHandler<EventArgs>? onMenuClosedEvent;

    /// <summary>The car being tuned.</summary>
    public CarTuningManager? tuningManager;

    /// <summary>The list widget.</summary>
    public SelectionMenu? selectionMenu;

    /// <summary>The shop camera.</summary>
    public CarShopCamera? carShopCamera;

    /// <summary>One entry per part tag.</summary>
    public Category[] categories = [];

    /// <summary>The part snapshots of this visit.</summary>
    [NotSetting]
    public CarTuningManager.PartInfo[] parts = [];

    /// <summary>The categories by tag, built at creation.</summary>
    [NotSetting]
    public Dictionary<string, Category> categoriesDictionary = new(StringComparer.Ordinal);

    /// <summary>The open part; −1 while the part list is shown.</summary>
    [NotSetting]
    public int selectedBaseItem = -1;

    private SelectionMenu? m_subscribed;
    private readonly List<VehicleComponent> m_components = new();

    /// <inheritdoc/>
    protected override void OnCreate() => BuildDictionary();

    private void BuildDictionary()
    {
        categoriesDictionary.Clear();
        foreach (var category in categories)
        {
            if (category is not null)
            {
                categoriesDictionary.TryAdd(category.tag, category);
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
        if (categoriesDictionary.Count == 0)
        {
            BuildDictionary();
        }
        parts = tuningManager.GetPartsInfo();
        if (selectionMenu != null)
        {
            selectionMenu.sceneObject.SetActive(true);
            if (m_subscribed == null)
            {
                m_subscribed = selectionMenu;
                m_subscribed.onItemSelected += OnItemSelectedHandler;
                m_subscribed.onBackButtonClicked += OnBackButtonClickedHandler;
                m_subscribed.onSelectedItemChanged += OnSelectedItemChangedHandler;
            }
        }
        sceneObject.SetActive(true);
        ShowParts(selectedBaseItem == -1 ? 0 : selectedBaseItem);
    }

    /// <summary>Closes the menu without raising <see cref="onMenuClosedEvent"/>.</summary>
    public void DisableMenu()
    {
        if (selectionMenu != null)
        {
            selectionMenu.sceneObject.SetActive(false);
        }
        sceneObject.SetActive(false);
        if (m_subscribed != null)
        {
            m_subscribed.onItemSelected -= OnItemSelectedHandler;
            m_subscribed.onBackButtonClicked -= OnBackButtonClickedHandler;
            m_subscribed.onSelectedItemChanged -= OnSelectedItemChangedHandler;
        }
        m_subscribed = null;
    }

    private Category? CategoryOf(string tag) => categoriesDictionary.GetValueOrDefault(tag);

    private void ShowParts(int begin)
    {
        var items = new List<ItemInfo>(parts.Length);
        foreach (var part in parts)
        {
            items.Add(new ItemInfo { sprite = CategoryOf(part.tag)?.icon, spriteSize = new Vector2(IconSize, IconSize) });
        }
        selectionMenu.AliveOrNull()?.SetItems(items, begin);
    }

    /// <summary>The select button: opens the part under the cursor.</summary>
    public void OnItemSelectedHandler(object? sender, EventArgs e)
    {
        if (selectedBaseItem != -1 || selectionMenu == null || (uint)selectionMenu.selectedItem >= (uint)parts.Length)
        {
            return;
        }
        selectedBaseItem = selectionMenu.selectedItem;
        var part = parts[selectedBaseItem];
        var category = CategoryOf(part.tag);
        var items = new List<ItemInfo>(part.assets.Length);
        for (var i = 0; i < part.assets.Length; i++)
        {
            var sprite = category is not null && i < category.subIcons.Length && category.subIcons[i] != null ? category.subIcons[i] : category?.icon;
            items.Add(new ItemInfo { sprite = sprite, spriteSize = new Vector2(IconSize, IconSize) });
        }
        selectionMenu.SetItems(items, part.selected);
        if (category is not null)
        {
            carShopCamera.AliveOrNull()?.SetRotation(category.cameraRotation);
        }
        OpenCloseDoor((int)part.location, true);
    }

    /// <summary>The back button: back to the part list, or closes the menu there.</summary>
    public void OnBackButtonClickedHandler(object? sender, EventArgs e)
    {
        if (selectedBaseItem == -1)
        {
            DisableMenu();
            onMenuClosedEvent?.Invoke(this, EventArgs.Empty);
            return;
        }
        var left = selectedBaseItem;
        ShowParts(left);
        OpenCloseDoor((int)parts[left].location, false);
        selectedBaseItem = -1;
    }

    /// <summary>The option under the cursor changed: apply it.</summary>
    public void OnSelectedItemChangedHandler(object? sender, EventArgs e)
    {
        if (selectedBaseItem < 0 || selectionMenu == null || tuningManager == null)
        {
            return;
        }
        var option = selectionMenu.selectedItem;
        parts[selectedBaseItem].selected = option;
        tuningManager.SetSelectedPart(selectedBaseItem, option);
    }

    private void OpenCloseDoor(int door, bool open)
    {
        if (door == 0 || tuningManager == null)
        {
            return;
        }
        m_components.Clear();
        tuningManager.sceneObject.GetComponentsInChildren(false, m_components);
        foreach (var component in m_components)
        {
            if ((int)component.compTag == door)
            {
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
        }
        m_components.Clear();
    }
}
