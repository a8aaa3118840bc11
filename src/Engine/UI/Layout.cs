/*
 * Computes places and sizes for the children of a rectangle and writes them into those children's
 * RectTransforms. LayoutRebuilder walks the tree downwards and, on an object that carries a
 * LayoutGroup, runs its Arrange, which gathers the participating children into a reused list,
 * measures, and sets them through one shared placement helper. Parents have to be arranged before
 * their children, because a nested group measures its own rectangle, which the group above may
 * just have resized. Rows and columns take their size wishes from LayoutElement or from text,
 * while the grid uses a single cell size. The settings are plain fields, so changing one moves
 * nothing until the next pass.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.UI;

/// <summary>Inner margins of a layout group, in interface units.</summary>
public struct RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}

/// <summary>What a child asks of the layout group above it; negative means "no opinion".</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>
    /// Read only along an axis the group controls; a negative minimum counts as 0 there.
    /// </summary>
    public float minWidth = -1f;
    public float minHeight = -1f;
    /// <summary>
    /// Left negative, it falls back to the preferred size of a UiText on the same object, or to 0
    /// without one. A value below the minimum is raised to it.
    /// </summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    /// <summary>
    /// A weight, not a length: spare room along the row or column is split in proportion to it.
    /// Across the row, any positive value fills the whole inner extent.
    /// </summary>
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}

/// <summary>Arranges the active children of its rectangle; children with <see cref="LayoutElement.ignoreLayout"/> are left alone.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list that GatherChildren refills at the start of an Arrange, in sibling order; it
    /// means nothing between passes.
    /// </summary>
    private protected readonly List<RectTransform> Items = new();

    internal abstract void Arrange(RectTransform rt);

    private protected void GatherChildren(RectTransform rt)
    {
        Items.Clear();
        var children = rt.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].sceneObject;
            if (!o.activeSelf || o.IsDestroyed)
                continue;
            if (o.GetComponent<LayoutElement>() is { ignoreLayout: true })
                continue;
            if (o.GetComponent<RectTransform>() is { } child)
                Items.Add(child);
        }
    }

    /// <summary>Places a child by its top-left corner (x right, y down from the parent's top left) and size.</summary>
    private protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on the same point the anchor span is zero, so sizeDelta is the child's
        // exact size whatever the parent measures. Anchors set on the child earlier are
        // overwritten.
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        // The anchored position locates the pivot, and y runs up, hence the negation. A 100 by 40
        // child with a centred pivot at x 10, y 20 gets (60, -40).
        child.anchoredPosition = new Vector2(x + child.pivot.X * w, -(y + (1f - child.pivot.Y) * h));
    }

    /// <summary>Fraction (0, ½ or 1) of the free space that goes before the content along x or y.</summary>
    private protected float AlignFraction(int axis)
    {
        // The anchor's number is read as row * 3 + column, so the enum's order matters: 5 is
        // column 2 and row 1, giving 1 along x and 0.5 along y.
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>A row (or column) of children with spacing, sizes from their layout elements.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    /// <summary>
    /// Main-axis sizes of the current pass, kept to avoid allocating each time. It only grows, so
    /// just the first n entries are valid.
    /// </summary>
    private float[] _sizes = new float[8];

    private protected abstract bool IsVertical { get; }

    internal override void Arrange(RectTransform rt)
    {
        GatherChildren(rt);
        var n = Items.Count;
        if (n == 0)
            return;
        if (_sizes.Length < n)
            _sizes = new float[Math.Max(n, _sizes.Length * 2)];
        var r = rt.rect;
        var main = IsVertical ? 1 : 0;
        var cross = 1 - main;
        var innerMain = (main == 0 ? r.width - padding.left - padding.right : r.height - padding.top - padding.bottom) - spacing * (n - 1);
        var innerCross = cross == 0 ? r.width - padding.left - padding.right : r.height - padding.top - padding.bottom;
        var controlMain = main == 0 ? childControlWidth : childControlHeight;
        var controlCross = cross == 0 ? childControlWidth : childControlHeight;
        var expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        float prefSum = 0f, minSum = 0f, flexSum = 0f;
        for (var i = 0; i < n; i++)
        {
            var (min, pref, flex) = Sizes(Items[i], main, controlMain);
            if (expandMain)
                flex = Math.Max(flex, 1f);
            _sizes[i] = pref;
            prefSum += pref;
            minSum += min;
            flexSum += flex;
        }
        // Two children with minimum 50 and preferred 100 in 150 units give t = 0.5 and 75 each. If
        // even the minimums don't fit, t clamps to 0 and the row overflows. The last condition
        // also keeps the divisor above zero.
        if (controlMain && prefSum > innerMain && prefSum > minSum)
        {
            // Too little room: every child gives up the same share of what lies above its minimum.
            var t = Math.Clamp((innerMain - minSum) / (prefSum - minSum), 0f, 1f);
            prefSum = 0f;
            for (var i = 0; i < n; i++)
            {
                var (min, pref, _) = Sizes(Items[i], main, controlMain);
                _sizes[i] = min + (pref - min) * t;
                prefSum += _sizes[i];
            }
        }
        var free = innerMain - prefSum;
        var lead = 0f;
        // Spare room goes either to flexible children or, when none flexes, in front of the
        // content by alignment. 60 units over weights 1 and 2 make 20 per weight, so 20 and 40.
        // With nothing spare both stay 0 and content starts at the padding.
        var slotExtra = free > 0f && flexSum > 0f ? free / flexSum : 0f;
        if (slotExtra == 0f && free > 0f)
            lead = free * AlignFraction(main == 0 ? 0 : 1);

        var pos = (main == 0 ? padding.left : padding.top) + lead;
        for (var i = 0; i < n; i++)
        {
            var child = Items[i];
            var (_, _, flex) = Sizes(child, main, controlMain);
            if (expandMain)
                flex = Math.Max(flex, 1f);
            // An uncontrolled child keeps its size but still occupies the widened slot: a size of
            // 100 in a slot of 120, centred, starts 10 in.
            var slot = _sizes[i] + slotExtra * flex;
            var size = controlMain ? slot : _sizes[i];
            var offsetInSlot = (slot - size) * AlignFraction(main);
            var (_, crossPref, crossFlex) = Sizes(child, cross, controlCross);
            var crossSize = controlCross ? (expandCross || crossFlex > 0f ? innerCross : Math.Min(crossPref, innerCross)) : crossPref;
            var crossPos = (cross == 0 ? padding.left : padding.top) + (innerCross - crossSize) * AlignFraction(cross);
            if (main == 0)
                Place(child, pos + offsetInSlot, crossPos, size, crossSize);
            else
                Place(child, crossPos, pos + offsetInSlot, crossSize, size);
            pos += slot + spacing;
        }
    }

    /// <summary>Minimum, preferred and flexible size of a child along one axis.</summary>
    private static (float Min, float Pref, float Flex) Sizes(RectTransform child, int axis, bool controlled)
    {
        var current = axis == 0 ? child.rect.width : child.rect.height;
        // Place writes this same size back, so repeated passes leave an uncontrolled child's size
        // unchanged.
        if (!controlled)
            return (current, current, 0f);
        var le = child.sceneObject.GetComponent<LayoutElement>();
        var min = le is null ? -1f : axis == 0 ? le.minWidth : le.minHeight;
        var pref = le is null ? -1f : axis == 0 ? le.preferredWidth : le.preferredHeight;
        var flex = le is null ? -1f : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        // Not the current size: the group sets that, and reading it back would feed each pass into the next.
        if (pref < 0f)
            pref = child.sceneObject.GetComponent<UiText>() is { } text ? (axis == 0 ? text.preferredSize.X : text.preferredSize.Y) : 0f;
        min = Math.Max(0f, min);
        return (min, Math.Max(min, pref), Math.Max(0f, flex));
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    internal override void Arrange(RectTransform rt)
    {
        GatherChildren(rt);
        var n = Items.Count;
        if (n == 0)
            return;
        var r = rt.rect;
        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        int columns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                break;
            case Constraint.FixedRowCount:
                // Division rounded up: 7 children in 3 rows need 3 columns.
                columns = (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount);
                break;
            default:
                // Adding one spacing lets n columns count as n whole steps: 320 wide with cells of
                // 100 and spacing 10 is 330 / 110 = 3. The small term keeps rounding from losing a
                // column that fits exactly.
                columns = Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        // Without this cap, empty columns would widen the block and throw off its centred or right
        // alignment.
        columns = Math.Min(columns, n);
        var rows = (n + columns - 1) / columns;
        var blockW = columns * cellSize.X + (columns - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var x0 = padding.left + (innerW - blockW) * AlignFraction(0);
        var y0 = padding.top + (innerH - blockH) * AlignFraction(1);
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(Items[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Lays out layout groups now instead of when the interface is next drawn.</summary>
public static class LayoutRebuilder
{
    /// <summary>Arranges the children of <paramref name="rt"/> and everything below them.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => RebuildTree(rt);

    internal static void RebuildTree(RectTransform rt)
    {
        // Must precede the descent, since the children's own groups measure the rectangles set
        // here. The descent also enters children that ignore layout, but stops at inactive ones
        // and those without a rectangle.
        Arrange(rt);
        var children = rt.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].sceneObject;
            if (o.activeSelf && o.GetComponent<RectTransform>() is { } child)
                RebuildTree(child);
        }
    }

    internal static void Arrange(RectTransform rt)
    {
        if (rt.sceneObject.GetComponent<LayoutGroup>() is { } group)
            group.Arrange(rt);
    }
}
