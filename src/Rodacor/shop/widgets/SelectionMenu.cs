using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// A list of icon items on a snapping scroll list, filled from code, with select and back buttons
/// (wired in the scene) and item clicks that glide to the item. It owns the item objects it makes.
/// </summary>
public sealed class SelectionMenu : Script
{
    /// <summary>Raised by the select button.</summary>
    public event EventHandler<EventArgs>? onItemSelected;

    /// <summary>Raised by the back button.</summary>
    public event EventHandler<EventArgs>? onBackButtonClicked;

    /// <summary>Raised when the centred item changes while the player scrolls.</summary>
    public event EventHandler<EventArgs>? onSelectedItemChanged;

    /// <summary>The snapping list under the items.</summary>
    public ItemsSnap? itemsSnap;

    /// <summary>Width given to the content per item.</summary>
    public float itemsWidth = 128f;

    /// <summary>The objects made for the current items.</summary>
    [NotSetting]
    public List<SceneObject> existingInstances = new();

    private ItemsSnap? m_subscribed;

    /// <summary>The scroll view's content.</summary>
    public RectTransform? content => itemsSnap != null ? itemsSnap.scrollRect.AliveOrNull()?.content : null;

    /// <summary>The centred item.</summary>
    public int selectedItem => itemsSnap != null ? itemsSnap.selectedItem : 0;

    /// <inheritdoc/>
    protected override void OnCreate() => Subscribe();

    /// <inheritdoc/>
    protected override void Start() => Subscribe();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_subscribed != null)
        {
            m_subscribed.onSelectedItemChanged -= OnSnapChangedHandler;
        }
        m_subscribed = null;
    }

    private void Subscribe()
    {
        // Scripts made in code get their list after creation; the first start picks it up.
        if (m_subscribed != null || itemsSnap == null)
        {
            return;
        }
        m_subscribed = itemsSnap;
        m_subscribed.onSelectedItemChanged += OnSnapChangedHandler;
    }

    private void OnSnapChangedHandler(object? sender, EventArgs e) => onSelectedItemChanged?.Invoke(this, EventArgs.Empty);

    /// <summary>Replaces the items and jumps to <paramref name="beginItem"/> without raising a change.</summary>
    public void SetItems(IReadOnlyList<ItemInfo> items, int beginItem = 0)
    {
        ArgumentNullException.ThrowIfNull(items);
        Subscribe();
        var list = content;
        foreach (var old in existingInstances)
        {
            if (old != null)
            {
                // Off the content first, so the new child count holds only the new items.
                old.transform.SetParent(null);
                Destroy(old);
            }
        }
        existingInstances.Clear();
        if (list == null || itemsSnap == null)
        {
            return;
        }
        list.sizeDelta = new Vector2(itemsWidth * items.Count, list.sizeDelta.Y);
        for (var i = 0; i < items.Count; i++)
        {
            var item = new SceneObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            item.layer = sceneObject.layer;
            var rt = item.AddComponent<RectTransform>();
            item.transform.SetParent(list.transform, false);
            rt.localScale = Vector3.One;
            var button = item.AddComponent<Button>();
            var index = i;
            var snap = itemsSnap;
            button.onClick += () => snap.SelecteItemSmooth(index);
            if (items[i].sprite != null)
            {
                var child = new SceneObject("Image");
                child.layer = sceneObject.layer;
                var crt = child.AddComponent<RectTransform>();
                child.transform.SetParent(item.transform, false);
                crt.localPosition = Vector3.Zero;
                crt.localScale = Vector3.One;
                crt.sizeDelta = items[i].spriteSize;
                var image = child.AddComponent<Image>();
                image.sprite = items[i].sprite;
            }
            existingInstances.Add(item);
        }
        itemsSnap.UpdateItems();
        itemsSnap.SelectItem(beginItem);
    }

    /// <summary>The select button: raises <see cref="onItemSelected"/>.</summary>
    public void Select() => onItemSelected?.Invoke(this, EventArgs.Empty);

    /// <summary>The back button: raises <see cref="onBackButtonClicked"/>.</summary>
    public void Back() => onBackButtonClicked?.Invoke(this, EventArgs.Empty);
}
