using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// Lines up the active children of its element from left to right, each getting an equal share
/// of the width: with n children, width W, padding l and r and spacing s, each child is
/// (W − l − r − s × (n − 1)) / n wide and child i's left edge sits at l + i × (width + s).
/// Snapping lists rely on that fixed pitch. The layout pass drives the children's anchors, sizes
/// and positions (and heights, when <see cref="childControlHeight"/> is set); their scale is theirs.
/// </summary>
public sealed class HorizontalLayout : Behaviour
{
    /// <summary>Gap between neighbouring children, in interface units.</summary>
    public float spacing;

    /// <summary>Space kept free at the left edge.</summary>
    public float paddingLeft;

    /// <summary>Space kept free at the right edge.</summary>
    public float paddingRight;

    /// <summary>Space kept free at the top edge (with <see cref="childControlHeight"/>).</summary>
    public float paddingTop;

    /// <summary>Space kept free at the bottom edge (with <see cref="childControlHeight"/>).</summary>
    public float paddingBottom;

    /// <summary>Whether the children also fill the height between the paddings; otherwise their vertical placement is kept.</summary>
    public bool childControlHeight = true;

    /// <summary>Width each child gets inside a rectangle of <paramref name="width"/> shared by <paramref name="count"/> children.</summary>
    public float ChildWidth(float width, int count) =>
        count <= 0 ? 0f : (width - paddingLeft - paddingRight - spacing * (count - 1)) / count;

    internal void Arrange(Rect rect)
    {
        var children = transform;
        var count = 0;
        for (var i = 0; i < children.childCount; i++)
        {
            if (TakesPart(children.GetChild(i)) is not null)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var width = ChildWidth(rect.width, count);
        var index = 0;
        for (var i = 0; i < children.childCount; i++)
        {
            var rt = TakesPart(children.GetChild(i));
            if (rt is null)
            {
                continue;
            }
            var pivot = rt.pivot;
            var x = paddingLeft + index * (width + spacing) + width * pivot.X;
            Vector2 min, max, size, position;
            if (childControlHeight)
            {
                var vertical = paddingTop + paddingBottom;
                min = new Vector2(0f, 0f);
                max = new Vector2(0f, 1f);
                size = new Vector2(width, -vertical);
                position = new Vector2(x, paddingBottom - vertical * pivot.Y);
            }
            else
            {
                min = new Vector2(0f, rt.anchorMin.Y);
                max = new Vector2(0f, rt.anchorMax.Y);
                size = new Vector2(width, rt.sizeDelta.Y);
                position = new Vector2(x, rt.anchoredPosition.Y);
            }
            rt.SetDriven(min, max, size, position);
            index++;
        }
    }

    private static RectTransform? TakesPart(Transform child) =>
        child.sceneObject.activeSelf && !child.isDestroyed ? child.sceneObject.GetComponent<RectTransform>() : null;
}
