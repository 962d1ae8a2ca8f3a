using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// A horizontal scroll list that snaps to one item: the centred item is shown at full size and
/// its neighbours smaller, a change of the centred item is reported, and the list glides to an
/// item on request. Snapping waits until a flick has slowed down, so a flick carries on first.
/// It expects the scroll view's viewport to be one item wide, with the content centred on it.
/// </summary>
public sealed class ItemsSnap : Script, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Raised when the centred item changes.</summary>
    public event EventHandler<EventArgs>? onSelectedItemChanged;

    /// <summary>Scale of the items away from the centre.</summary>
    public float backItemsScale = 0.8f;

    /// <summary>Time constant of the snapping, seconds.</summary>
    public float snapLerp = 0.2f;

    /// <summary>Horizontal scroll speed (units per second) at or below which snapping starts.</summary>
    public float minScrollVelocityToSnap = 40f;

    /// <summary>Index of the centred item.</summary>
    [NotSetting]
    public int selectedItem;

    /// <summary>The content's children, in child order.</summary>
    [NotSetting]
    public RectTransform[] items = [];

    /// <summary>A finger drags the list.</summary>
    [NotSetting]
    public bool dragging;

    private ScrollView? m_scrollRect;
    private HorizontalLayout? layout;
    private bool settingSelected;
    private int targetItem;

    /// <summary>The scroll view on this object (cached; looked up again when it was destroyed).</summary>
    public ScrollView? scrollRect
    {
        get
        {
            if (m_scrollRect == null)
            {
                m_scrollRect = GetComponent<ScrollView>();
            }
            return m_scrollRect;
        }
    }

    /// <summary>Whether the list is gliding to an item.</summary>
    public bool gliding => settingSelected;

    /// <summary>The item being glided to.</summary>
    public int glideTarget => targetItem;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        layout = Content().AliveOrNull()?.sceneObject.GetComponent<HorizontalLayout>();
        UpdateItems();
    }

    /// <summary>Reads the content's children again.</summary>
    public void UpdateItems()
    {
        var content = Content();
        if (content == null)
        {
            items = [];
            return;
        }
        if (layout == null)
        {
            layout = content.sceneObject.GetComponent<HorizontalLayout>();
        }
        var list = new List<RectTransform>();
        var t = content.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).sceneObject.GetComponent<RectTransform>().AliveOrNull() is { } rt)
            {
                list.Add(rt);
            }
        }
        items = list.ToArray();
    }

    /// <summary>Jumps to <paramref name="item"/> without raising a change.</summary>
    public void SelectItem(int item)
    {
        var content = Content();
        if (items.Length == 0 || content == null)
        {
            return;
        }
        selectedItem = item;
        var p = content.localPosition;
        content.localPosition = new Vector3(Centre(content) - Pitch(content) * item, p.Y, 0f);
    }

    /// <summary>Glides to <paramref name="item"/>; an index outside the list is ignored.</summary>
    public void SelecteItemSmooth(int item)
    {
        if (item < 0 || item >= items.Length)
        {
            return;
        }
        settingSelected = true;
        targetItem = item;
    }

    /// <summary>Glides to the next item.</summary>
    public void SelectNext() => SelecteItemSmooth(selectedItem + 1);

    /// <summary>Glides to the previous item.</summary>
    public void SelectPrevious() => SelecteItemSmooth(selectedItem - 1);

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        settingSelected = false;
        dragging = true;
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData)
    {
        settingSelected = false;
        dragging = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var n = items.Length;
        var content = Content();
        if (n < 2 || content == null)
        {
            return;
        }
        var a = Centre(content);
        var x = content.localPosition.X;
        var c = a != 0f ? MathF.Abs(x - a) / (2f * a / (n - 1)) : 0f;
        var before = selectedItem;
        selectedItem = MathX.RoundToInt(c);
        if (selectedItem != before)
        {
            onSelectedItemChanged?.Invoke(this, EventArgs.Empty);
        }
        Scale(c, n);
        var view = scrollRect;
        var speed = view != null ? MathF.Abs(view.velocity.X) : 0f;
        if (dragging || speed > minScrollVelocityToSnap)
        {
            return;
        }
        int target;
        if (settingSelected)
        {
            target = targetItem;
            if (selectedItem == targetItem)
            {
                settingSelected = false;
            }
        }
        else
        {
            target = targetItem = selectedItem;
        }
        var p = content.localPosition;
        var goal = a - Pitch(content) * target;
        var t = MathX.Clamp01(Time.deltaTime / snapLerp);
        content.localPosition = new Vector3(p.X + (goal - p.X) * t, p.Y, 0f);
    }

    private void Scale(float c, int n)
    {
        var i0 = (int)MathF.Floor(c);
        var i1 = (int)MathF.Ceiling(c);
        var f = c - i0;
        for (var i = 0; i < n; i++)
        {
            float s;
            if (i == i0)
            {
                s = backItemsScale + (1f - backItemsScale) * (1f - f);
            }
            else if (i == i1)
            {
                s = backItemsScale + (1f - backItemsScale) * f;
            }
            else
            {
                s = backItemsScale;
            }
            if (items[i] != null)
            {
                items[i].localScale = new Vector3(s, s, s);
            }
        }
    }

    private RectTransform? Content() => scrollRect.AliveOrNull()?.content;

    // a = W/2 − V/2: the content's x that centres the first item.
    private float Centre(RectTransform content) => content.rect.width / 2f - ViewportWidth() / 2f;

    private float Pitch(RectTransform content)
    {
        var n = items.Length;
        var s = layout != null ? layout.spacing : 0f;
        return (content.rect.width - s * (n - 1)) / n + s;
    }

    private float ViewportWidth()
    {
        var view = scrollRect;
        var rect = view != null ? view.viewport.AliveOrNull() ?? view.sceneObject.GetComponent<RectTransform>() : null;
        return rect != null ? rect.rect.width : 0f;
    }
}
