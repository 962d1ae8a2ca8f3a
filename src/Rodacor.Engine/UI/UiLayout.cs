/*
 * Lays out one canvas tree by passing rectangles downward: LayoutCanvas gets the root rectangle,
 * and LayoutChildren hands each child its parent's result before descending with the child's own.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>The layout pass: top-down through a canvas's active tree, allocation-free.</summary>
internal static class UiLayout
{
    public static void LayoutCanvas(Canvas canvas)
    {
        canvas.Drive();
        var rt = canvas.rectTransform;
        var rect = rt is not null ? rt.Layout(false, default) : canvas.LocalRect(new System.Numerics.Vector2(0.5f, 0.5f));
        LayoutChildren(canvas.transform, true, rect);
    }

    private static void LayoutChildren(Transform parent, bool hasRect, Rect rect)
    {
        if (hasRect)
        {
            // Runs before the loop so that whatever the group sets on the children is in place
            // when they are laid out.
            var group = parent.sceneObject.GetComponent<HorizontalLayout>();
            if (group is not null && group.isActiveAndEnabled)
            {
                group.Arrange(rect);
            }
        }
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.sceneObject.activeSelf || child.isDestroyed)
            {
                continue;
            }
            var rt = child.sceneObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                // No rectangle to hand down here, but the descendants are still visited, with
                // hasRect false.
                LayoutChildren(child, false, default);
                continue;
            }
            var own = rt.Layout(hasRect, rect);
            LayoutChildren(child, true, own);
        }
    }
}
