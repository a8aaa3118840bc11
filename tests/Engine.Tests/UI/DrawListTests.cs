/*
 * Builds the interface's draw list from small scenes and checks the resulting quads: their order,
 * corners, texture coordinates and colours. The tests place graphics with ImageAt or by hand, then
 * call Draw, which builds a fresh UiFrame from the current world without stepping it. Rectangles
 * are laid out in pixels from the bottom left of a 1280 × 720 screen while quads count from the
 * top left, so expected heights are written as 720 minus a value. Building also runs the layout
 * groups, which two tests use to tell whether a subtree was visited at all.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class DrawListTests : UiTest
{
    /// <summary>
    /// Copies the quads into an array, so a test can keep a result while it changes the scene and
    /// draws again.
    /// </summary>
    private static UiQuad[] Draw() => new UiFrame().Build(World.Current).Quads.ToArray();

    /// <summary>
    /// Anchors and pivot are at the bottom left, so the image covers 100 to 100 + size on both
    /// axes, measured from its parent's corner. Images made under full-screen parents therefore
    /// overlap, and only the draw order separates them.
    /// </summary>
    private static Image ImageAt(RectTransform parent, Vector2 size)
    {
        var rt = Rect("image", parent, new(0, 0), new(0, 0), new(0, 0), new(100, 100), size);
        return rt.sceneObject.AddComponent<Image>();
    }

    [Fact]
    public void Screen_canvases_of_one_sort_order_draw_in_the_order_they_were_made()
    {
        ImageAt(ScreenCanvas("first", 3).rectTransform, new(10, 10)).color = new Color(1, 0, 0);
        ImageAt(ScreenCanvas("second", 3).rectTransform, new(10, 10)).color = new Color(0, 1, 0);
        // Made last but with the lowest sort order, so it must come out first; creation order
        // decides only between the two canvases of order 3.
        ImageAt(ScreenCanvas("below", 2).rectTransform, new(10, 10)).color = new Color(0, 0, 1);
        var quads = Draw();
        Assert.Equal([new Color(0, 0, 1), new Color(1, 0, 0), new Color(0, 1, 0)], quads.Select(q => q.Color));
    }

    [Fact]
    public void A_filled_image_draws_its_share_from_the_chosen_side()
    {
        var img = ImageAt(ScreenCanvas().rectTransform, new(200, 50));
        img.type = ImageType.Filled;
        // A quarter of 200 px is 50 px, and the texture is cut to the same share, so the picture
        // is cropped and not squeezed.
        img.fillAmount = 0.25f;
        var q = Assert.Single(Draw());
        // Screen pixels from the top left: the left quarter, 100..150 px from the left.
        Assert.Equal(new Vector2(100, 720 - 150), q.P0);
        Assert.Equal(new Vector2(150, 720 - 100), q.P2);
        Assert.Equal(new RectF(0, 0, 0.25f, 1), q.Uv);

        // Filling from the other side keeps the right quarter, which starts at 100 + 200 - 50 =
        // 250.
        img.fillOrigin = 1;
        q = Assert.Single(Draw());
        Assert.Equal(new Vector2(250, 720 - 150), q.P0);

        // An empty fill yields no quad at all, not one of zero width.
        img.fillAmount = 0f;
        Assert.Empty(Draw());
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        var img = ImageAt(ScreenCanvas().rectTransform, new(200, 60));
        img.sprite = new Picture("box", 24, 24);
        img.type = ImageType.Sliced;
        // Eight pixels on each side of a 24 px picture cut it into thirds, giving a grid of 3 × 3
        // cells. On the 200 × 60 image the corners stay 8 × 8 and the middle takes 184 × 44.
        img.border = new Vector4(8);
        var quads = Draw();
        Assert.Equal(9, quads.Length);
        // Bottom-left cell: 8 × 8 pixels with the picture's bottom-left third.
        Assert.Equal(new Vector2(100, 720 - 108), quads[0].P0);
        Assert.Equal(new Vector2(108, 720 - 100), quads[0].P2);
        Assert.Equal(0f, quads[0].Uv.xMin, 5);
        Assert.Equal(8 / 24f, quads[0].Uv.xMax, 5);
        // The vertical texture coordinate grows downwards, so the bottom third of the picture runs
        // from 2/3 to 1.
        Assert.Equal(1 - 8 / 24f, quads[0].Uv.yMin, 5);
        Assert.Equal(1f, quads[0].Uv.yMax, 5);
        // The middle cell stretches over what the borders leave.
        Assert.Equal(new Vector2(108, 720 - 152), quads[4].P0);
        Assert.Equal(new Vector2(292, 720 - 108), quads[4].P2);
    }

    /// <summary>
    /// The group sits on the canvas root and is added after the first image, yet it still applies:
    /// 0.8 × 0.5 = 0.4. The single quad also proves that both ways of switching a graphic off, the
    /// component and its scene object, keep it out of the list.
    /// </summary>
    [Fact]
    public void Groups_fade_what_they_hold_and_disabled_or_inactive_graphics_are_not_drawn()
    {
        var root = ScreenCanvas().rectTransform;
        var a = ImageAt(root, new(10, 10));
        a.color = new Color(1, 0, 0, 0.8f);
        root.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var b = ImageAt(root, new(10, 10));
        b.enabled = false;
        var c = ImageAt(root, new(10, 10));
        c.sceneObject.SetActive(false);
        var q = Assert.Single(Draw());
        Assert.Equal(0.4f, q.Color.a, 5);
    }

    [Fact]
    public void A_world_canvas_draws_through_the_camera_before_the_screen_canvases()
    {
        var camObject = new SceneObject("cam") { tag = Camera.MainCameraTag };
        camObject.transform.position = new Vector3(0, 0, -10);
        camObject.AddComponent<Camera>();
        var world = new SceneObject("bar");
        // Canvas units become metres through the scale: 100 × 0.01 makes the bar 1 m wide.
        world.transform.localScale = new Vector3(0.01f);
        var wrt = world.Rect();
        wrt.sizeDelta = new Vector2(100, 20);
        world.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        world.AddComponent<Image>().color = Color.White;
        // Even a negative sort order does not move a screen canvas behind the world canvas.
        var screen = ScreenCanvas(order: -10).rectTransform;
        ImageAt(screen, new(10, 10)).color = new Color(0, 1, 0);
        var quads = Draw();
        Assert.Equal(2, quads.Length);
        Assert.Equal(Color.White, quads[0].Color);
        // Centred on the screen, as wide as 1 m seen from 10 m away.
        var centre = (quads[0].P0 + quads[0].P2) * 0.5f;
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // At 10 m the view reaches 10 × tan 30° = 5.77 m up and, times the aspect ratio, 10.26 m
        // to the side. That half width covers 640 px, so 1 m comes to about 62.4 px.
        var expected = 1f / (10f * MathF.Tan(30f * MathF.PI / 180f) * (1280f / 720f)) * 640f;
        Assert.Equal(expected, quads[0].P1.X - quads[0].P0.X, 2);
    }

    /// <summary>
    /// A 1 m × 0.2 m world bar centred at the given point, seen by a camera at (0, 0, -10) looking along +z: the
    /// view reaches 10.26 m to each side at that distance.
    /// </summary>
    public static TheoryData<string, Vector3, bool> WorldBarPlaces => new()
    {
        { "in the middle of the view", new Vector3(0, 0, 0), true },
        { "with its edge just inside the view", new Vector3(10.7f, 0, 0), true },
        { "just outside, by less than half its width", new Vector3(11.2f, 0, 0), true },
        { "outside by more than half its width", new Vector3(11.9f, 0, 0), false },
        { "far to the side", new Vector3(60, 0, 0), false },
        { "behind the camera", new Vector3(0, 0, -20), false },
        { "past the far plane", new Vector3(0, 0, 5000), false },
    };

    /// <summary>
    /// The bar reaches 0.5 m to each side of its centre. At x = 10.7 its near edge is at 10.2 and
    /// inside the view; at 11.2 the edge is at 10.7, outside by 0.44 m, and the bar is still
    /// expected in the list, so the visibility test has some slack. At 11.9 it must be gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldBarPlaces))]
    public void A_world_canvas_outside_the_view_is_neither_laid_out_nor_drawn(string place, Vector3 at, bool drawn)
    {
        // The text only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = place;
        var camObject = new SceneObject("cam") { tag = Camera.MainCameraTag };
        camObject.transform.position = new Vector3(0, 0, -10);
        camObject.AddComponent<Camera>();
        var bar = new SceneObject("bar");
        bar.transform.position = at;
        bar.transform.localScale = new Vector3(0.01f);
        bar.Rect().sizeDelta = new Vector2(100, 20);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        bar.AddComponent<Image>();
        var row = UiObjects.Create("row", bar.Rect());
        row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // The position (999, 999) is a marker that no layout would produce here. It survives only
        // if the row's layout group never runs.
        var cell = Rect("cell", row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(999, 999), new(30, 20));

        // Draw has to come before the check on the cell, because the layout happens while the list
        // is built.
        Assert.Equal(drawn ? 1 : 0, Draw().Length);
        // Laid out only when drawn: the row's layout moves the cell from where it was put.
        Assert.Equal(drawn, cell.anchoredPosition != new Vector2(999, 999));
    }

    /// <summary>
    /// A group with alpha 0 that blocks no pointer leaves its subtree neither visible nor
    /// clickable, so the build can skip it, layout included. A nested group that ignores its
    /// parents escapes the fade, so the subtree must then be walked and the cell both laid out and
    /// drawn.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_subtree_faded_out_that_lets_the_pointer_through_is_passed_by_unless_a_group_in_it_ignores_the_fade(bool childIgnores)
    {
        var root = ScreenCanvas().rectTransform;
        var faded = Rect("faded", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = faded.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        faded.sceneObject.AddComponent<HorizontalLayoutGroup>();
        var cell = Rect("cell", faded, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(999, 999), new(30, 20));
        cell.sceneObject.AddComponent<Image>().color = new Color(0, 1, 0);
        var own = cell.sceneObject.AddComponent<CanvasGroup>();
        own.ignoreParentGroups = childIgnores;
        try
        {
            var quads = Draw();
            Assert.Equal(childIgnores ? 1 : 0, quads.Length);
            Assert.Equal(childIgnores, cell.anchoredPosition != new Vector2(999, 999)); // laid out only when drawn
        }
        finally
        {
            own.ignoreParentGroups = false;
        }
    }
}
