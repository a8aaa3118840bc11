/*
 * Sums the widths of the active children, the group's padding and the gaps between them on each
 * late update, and writes the total to the row's own width.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>Sizes a horizontal row to its children, so the scroll view around it knows how far it reaches.</summary>
[RunOrder(50)]
public sealed class RowWidth : Behaviour
{
    public HorizontalLayoutGroup? group;

    protected override void OnLateUpdate()
    {
        if (!Alive(group))
            return;
        var rt = sceneObject.Rect();
        var width = group!.padding.left + group.padding.right;
        var n = 0;
        var t = rt.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var o = t.GetChild(i).sceneObject;
            if (!o.activeSelf || o.IsDestroyed || o.GetComponent<RectTransform>() is not { } child)
                continue;
            width += child.sizeDelta.X;
            n++;
        }
        // Three children have two gaps: padding 16, widths of 100 and spacing 10 give 336.
        // Math.Max keeps an empty row from counting minus one gap.
        width += Math.Max(0, n - 1) * group.spacing;
        if (rt.sizeDelta.X != width)
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }
}
