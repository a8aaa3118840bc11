/*
 * Checks interface layout by building small trees of rectangles and comparing their corners and
 * sizes with numbers worked out by hand. The base class resets the runtime to a 1280×720 screen
 * before each test, and its helpers build the trees. On a screen canvas BottomLeft and TopRight
 * give pixels, while rect and sizeDelta are in interface units, so the two agree only at a scale
 * of 1. The layout group tests force a rebuild before reading positions; the canvas order tests
 * read the registry's draw list instead.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class RectLayoutTests : UiTest
{
    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio: 800×600 over 1280×720 gives 0.625
    /// or 0.8333. Between them the logarithms are blended, so 0.5 and 2 meet at 1, where a plain
    /// average would give 1.25.
    /// </summary>
    [Theory]
    // screen, reference, match, scale
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0f, 2f)]
    [InlineData(800, 600, 1280, 720, 0f, 0.625f)]
    [InlineData(800, 600, 1280, 720, 1f, 0.8333333f)]
    // Half way between width (0.5) and height (2) in log space: the geometric mean, 1.
    [InlineData(640, 1440, 1280, 720, 0.5f, 1f)]
    public void The_scaler_matches_width_or_height_in_log_space(int w, int h, float rw, float rh, float match, float scale)
    {
        Screen.SetSize(w, h);
        var c = ScreenCanvas(reference: new Vector2(rw, rh), match: match);
        Assert.Equal(scale, c.scaleFactor, 4);
        // The root covers the screen in interface units.
        Assert.Equal(w / scale, c.rectTransform.rect.width, 2);
        // The axis that is not matched may differ from the reference: 600 pixels at a scale of
        // 0.625 make the root 960 units high, not 720.
        Assert.Equal(h / scale, c.rectTransform.rect.height, 2);
        Assert.Equal(Vector2.Zero, BottomLeft(c.rectTransform));
        Assert.Equal(w, TopRight(c.rectTransform).X, 2);
    }

    /// <summary>
    /// Both screens have the reference's aspect, so width and height agree on the scale s. Offsets
    /// are given in units and the expected corners in pixels, hence the factor s on every offset
    /// but not on w and h.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void Anchors_and_pivots_place_elements_under_the_scaler(int w, int h, float s)
    {
        Screen.SetSize(w, h);
        var root = ScreenCanvas(reference: new Vector2(1280, 720)).rectTransform;
        // Top right corner, pivot at its own top right, 10 units in.
        var badge = Rect("badge", root, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(200, 50));
        // At s = 2 the corners are (2540, 1420) and (2140, 1320): 10 units in from the screen's
        // corner, then 200×50 units further.
        Assert.Equal(new Vector2(w - 10 * s, h - 10 * s), TopRight(badge));
        Assert.Equal(new Vector2(w - 210 * s, h - 60 * s), BottomLeft(badge));

        // A bar across the top: stretched in x with 20 units kept free each side, 40 high, hanging from the top.
        var bar = Rect("bar", root, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-40, 40));
        // With stretched anchors sizeDelta is added to the anchored span: 1280 − 40 = 1240 units
        // wide. The pivot at 0.5 in x splits the missing 40 evenly between the sides.
        Assert.Equal(new Vector2(20 * s, h - 40 * s), BottomLeft(bar));
        Assert.Equal(new Vector2(w - 20 * s, h), TopRight(bar));

        // A child of the bar centred in it, rotated a quarter turn: its corners turn about the pivot.
        var dot = Rect("dot", bar, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10));
        // The corner at (-10, -5) from the pivot turns to (5, -10). BottomLeft still returns that
        // same corner of the rectangle, though it is now the lower right one on the screen.
        dot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var centre = new Vector2(w * 0.5f, h - 20 * s);
        var bl = BottomLeft(dot);
        Assert.Equal(centre.X + 5 * s, bl.X, 3);
        Assert.Equal(centre.Y - 10 * s, bl.Y, 3);

        // The turn is undone first so that scale is tested alone. Doubling about the central pivot
        // moves the corner from (-10, -5) to (-20, -10) units.
        dot.localRotation = Quaternion.Identity;
        dot.localScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(centre - new Vector2(20 * s, 10 * s), BottomLeft(dot));
    }

    [Fact]
    public void Screen_points_convert_to_local_points_with_and_without_a_camera()
    {
        var root = ScreenCanvas(reference: new Vector2(640, 360)).rectTransform;
        // A screen canvas is asked without a camera. The point lies (640, -360) pixels from the
        // centre, which the scale of 2 halves.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(1280, 0), null, out var local));
        // The canvas's pivot is its centre; 1280×720 over a 640×360 reference is a scale of 2.
        Assert.Equal(new Vector2(320, -180), local);

        var camObject = new SceneObject("cam");
        var cam = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0, 0, -10);
        var world = new SceneObject("world canvas");
        // At this scale 100 canvas units make one world unit, so the 400×200 canvas covers 4×2
        // world units around the origin.
        world.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var wrt = world.Rect();
        wrt.sizeDelta = new Vector2(400, 200);
        var wc = world.AddComponent<Canvas>();
        wc.renderMode = RenderMode.WorldSpace;
        wc.worldCamera = cam;
        // The screen centre looks straight at the canvas's pivot.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(wrt, new Vector2(640, 360), cam, out var hit));
        Assert.Equal(0f, hit.X, 3);
        Assert.Equal(0f, hit.Y, 3);
        // Projecting a known world point and converting it back avoids working out pixels from the
        // camera's lens. (1, 0.5) in the world must return as (100, 50), which is inside the half
        // size of 200×100.
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0.5f, 0f));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(wrt, new Vector2(right.X, right.Y), cam, out hit));
        Assert.Equal(100f, hit.X, 2);
        Assert.Equal(50f, hit.Y, 2);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(wrt, new Vector2(right.X, right.Y), cam));
    }

    [Fact]
    public void A_horizontal_group_spaces_aligns_and_sizes_its_children()
    {
        // There is no scaler here, so units equal pixels. The row covers x 490 to 790 and y 340 to
        // 380, and its padding leaves 290×32.
        var root = ScreenCanvas().rectTransform;
        var row = Rect("row", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 40));
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        g.padding = new RectOffset(5, 5, 4, 4);
        g.childAlignment = TextAnchor.MiddleCenter;
        // The odd starting position shows that the group overwrites it, while "free" must keep its
        // (7, 7).
        var a = Rect("a", row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(999, 999), new(50, 20));
        var b = Rect("b", row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(30, 20));
        var hidden = Rect("hidden", row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(30, 20));
        // An inactive child must take neither width nor spacing; counting it would move the block
        // 20 units to the left.
        hidden.sceneObject.SetActive(false);
        var free = Rect("free", row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(7, 7), new(30, 20));
        free.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // 50 + 10 + 30 = 90 of 290 inside the padding: 100 free each side of the block.
        var left = 640 - 150 + 5 + 100;
        // That is (595, 350): the 20 high child is centred on the row's middle at 360. The next
        // child starts 50 + 10 further on.
        Assert.Equal(new Vector2(left, 350), BottomLeft(a));
        Assert.Equal(new Vector2(left + 60, 350), BottomLeft(b));
        Assert.Equal(new Vector2(7, 7), free.anchoredPosition);

        // Controlled widths with flexible shares take the whole row.
        g.childControlWidth = true;
        // From here sizes come from the group and the layout elements instead of sizeDelta. The
        // elements set no height, so the children fill the 32 left by the padding.
        g.childControlHeight = true;
        g.childForceExpandHeight = true;
        var la = a.sceneObject.AddComponent<LayoutElement>();
        (la.preferredWidth, la.flexibleWidth) = (50, 1);
        var lb = b.sceneObject.AddComponent<LayoutElement>();
        (lb.preferredWidth, lb.flexibleWidth) = (30, 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Laying out again changes nothing.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // 290 − 10 spacing − 80 preferred = 200 extra: a gets 50, b 150.
        Assert.Equal(100f, a.rect.width, 3);
        Assert.Equal(180f, b.rect.width, 3);
        Assert.Equal(32f, a.rect.height, 3);
        // The 100 here is the new width of a, not the free space used above; the children now
        // start right at the padding.
        Assert.Equal(640 - 150 + 5 + 100 + 10, BottomLeft(b).X, 3);
    }

    [Fact]
    public void A_vertical_group_shrinks_children_towards_their_minimum_when_short_of_room()
    {
        var root = ScreenCanvas().rectTransform;
        // Pinned to the screen's top left corner, so the tops of the items count down from 720.
        var col = Rect("col", root, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(100, 100));
        var g = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = true;
        g.spacing = 10;
        var items = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            // Created with no height, so whatever height is measured later must come from the
            // layout.
            items[i] = Rect("item" + i, col, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(100, 0));
            var le = items[i].sceneObject.AddComponent<LayoutElement>();
            le.minHeight = 20;
            le.preferredHeight = 40;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // 80 of room for 120 preferred and 60 minimum: each gets 20 + 20 × (20 / 60).
        var each = 20f + 20f * (20f / 60f);
        Assert.Equal(each, items[0].rect.height, 3);
        Assert.Equal(720 - each, BottomLeft(items[0]).Y, 3);
        Assert.Equal(720 - 2 * each - 10, BottomLeft(items[1]).Y, 3);
    }

    /// <summary>
    /// The last number is the expected column count. Flexible fits three because 3 × 30 + 2 × 5 is
    /// exactly the width of 100; two fixed rows need three columns to hold five cells.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 3)]
    public void A_grid_fills_rows_from_the_top_left(GridLayoutGroup.Constraint constraint, int count, int columns)
    {
        var root = ScreenCanvas().rectTransform;
        var grid = Rect("grid", root, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(100, 200));
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(30, 20);
        g.spacing = new Vector2(5, 4);
        g.constraint = constraint;
        g.constraintCount = count;
        // The cells start at 1×1, so their final 30×20 can only come from the grid.
        var cells = Enumerable.Range(0, 5).Select(i => Rect("c" + i, grid, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, Vector2.One)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        for (var i = 0; i < cells.Length; i++)
        {
            var col = i % columns;
            var row = i / columns;
            // A step is cell plus spacing, 35 across and 24 down. With two columns, cell 3 is at
            // column 1, row 1: (35, 676).
            Assert.Equal(new Vector2(col * 35, 720 - 20 - row * 24), BottomLeft(cells[i]));
            Assert.Equal(new Vector2(30, 20), cells[i].rect.size);
        }
    }

    [Fact]
    public void A_slider_stretches_its_fill_over_the_value_share()
    {
        var root = ScreenCanvas().rectTransform;
        var bar = Rect("bar", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 20));
        // Anchored across the whole bar with no extra size, so the fill's width follows its share
        // of the 200.
        var fill = Rect("fill", bar, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var s = bar.sceneObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.minValue = 0;
        s.maxValue = 4;
        var seen = new List<float>();
        // Added after the range is set, so the list records just the value changes made below.
        s.onValueChanged.AddListener(seen.Add);
        s.value = 1;
        Assert.Equal(50f, fill.rect.width, 3);
        s.value = 9;
        Assert.Equal(4f, s.value);
        Assert.Equal(200f, fill.rect.width, 3);
        s.SetValueWithoutNotify(2);
        Assert.Equal(100f, fill.rect.width, 3);
        // The listener gets the clamped 4, not the 9 assigned, and nothing for the silent change
        // to 2.
        Assert.Equal([1f, 4f], seen);
    }

    [Fact]
    public void Canvases_draw_world_ones_first_then_screen_ones_by_sort_order()
    {
        var high = ScreenCanvas("high", 10);
        var low = ScreenCanvas("low", -5);
        var nested = UiObjects.Create("nested", low.rectTransform).sceneObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 20;
        // Without overrideSorting a nested canvas is missing from the draw list and takes its
        // parent's order, 10.
        var inline = UiObjects.Create("inline", high.rectTransform).sceneObject.AddComponent<Canvas>();
        // The highest order of all, yet drawn first: world space outranks sortingOrder.
        var world = ScreenCanvas("world", 100);
        world.renderMode = RenderMode.WorldSpace;
        var order = World.Current.Service<CanvasRegistry>().DrawList.Select(c => c.name).ToArray();
        Assert.Equal(["world", "low", "high", "nested"], order);
        Assert.Equal(10, inline.EffectiveSortingOrder);
    }

    /// <summary>
    /// Each step changes one thing that can move a canvas and reads the list again, so an order
    /// kept from before the change would fail at that step.
    /// </summary>
    [Fact]
    public void The_kept_canvas_order_follows_every_change_that_moves_a_canvas()
    {
        var a = ScreenCanvas("a", 1);
        var b = ScreenCanvas("b", 2);
        var c = ScreenCanvas("c", 3);
        string[] Order() => World.Current.Service<CanvasRegistry>().DrawList.Select(k => k.name).ToArray();
        Assert.Equal(["a", "b", "c"], Order());

        a.sortingOrder = 5;
        Assert.Equal(["b", "c", "a"], Order());

        // c keeps its order of 3; the change of mode alone brings it to the front.
        c.renderMode = RenderMode.WorldSpace;
        Assert.Equal(["c", "b", "a"], Order());

        // Nested under a, b no longer draws on its own; sorting itself, it does again.
        b.transform.SetParent(a.transform);
        Assert.Equal(["c", "a"], Order());
        b.overrideSorting = true;
        Assert.Equal(["c", "b", "a"], Order());
        b.sortingOrder = 9;
        Assert.Equal(["c", "a", "b"], Order());

        // A canvas added above a screen canvas nests it.
        b.overrideSorting = false;
        b.transform.SetParent(null);
        var holder = new SceneObject("holder");
        a.transform.SetParent(holder.transform);
        // A parent without a canvas does not nest a, so it still sorts as a root with 5, ahead of
        // b with 9.
        Assert.Equal(["c", "a", "b"], Order());
        holder.AddComponent<Canvas>().sortingOrder = 0;
        Assert.Equal(["c", "holder", "b"], Order());
        Behaviour.Destroy(holder.GetComponent<Canvas>()!);
        // The order is read after a frame has run, so the destroyed canvas need not leave the list
        // at once. With it gone, a draws on its own again.
        World.Current.Step(1f / 60f);
        Assert.Equal(["c", "a", "b"], Order());
    }
}
