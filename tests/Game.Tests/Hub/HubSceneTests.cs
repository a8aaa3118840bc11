/*
 * Boots the game into the hub as a guest and checks the scene as a whole: idle allocations, layout
 * at several sizes, translations, and how clicks and drags reach the tree, the card and the
 * language picker. Each test starts with OpenHub, then finds elements by object name or component
 * type. Clicks and drags aim at their screen rectangles and pass through the world's input, so
 * whatever lies on top receives them. Cards need some frames to open and close, hence the steps of
 * ten frames after such clicks.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

/// <summary>The hub scene as the game opens it, driven through the event system.</summary>
public sealed class HubSceneTests : BootedTest
{
    public HubSceneTests()
        : base("hub")
    {
    }

    private void OpenHub(int width = 1280, int height = 720)
    {
        // Set before the boot, so that the scene is laid out for this size from its first frame.
        Screen.SetSize(width, height);
        BootAsGuest("en");
        Frames(2);
        Assert.Equal(HubScene.Name, Scenes.ActiveScene);
    }

    private static void Pointer(Vector2 at, bool down) => TestWorld.Pointer(at, down, Dt);

    /// <summary>
    /// Layout is forced first, because the corners could otherwise be those from before the latest
    /// change. Corners 0 and 2 are opposite ones, which is enough for an upright rectangle.
    /// </summary>
    private static RectF ScreenRect(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return RectF.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// Single throws when no live object or more than one has the name, so the names looked up here
    /// must stay unique in the hub.
    /// </summary>
    private static RectTransform Named(string name) =>
        Find.All<RectTransform>().Single(r => r.sceneObject.name == name && !r.sceneObject.IsDestroyed);

    private static void ClickOn(RectTransform rt) => TestWorld.Click(ScreenRect(rt).center, Dt);

    [Fact]
    public void An_idle_hub_frame_allocates_nothing()
    {
        OpenHub();
        var frame = new UiFrame();
        // Warm-up: buffers that grow and code that runs for the first time allocate here, outside
        // the measurement.
        for (var i = 0; i < 60; i++)
        {
            Frames(1);
            frame.Build(World.Current);
        }
        var bytes = 0L;
        // The first of a few repeats that allocates nothing: a collection set off elsewhere can retire this thread's buffer once.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // The counter covers this thread only. Something that allocates in every frame shows
            // up in all five attempts, so the repeats cannot hide it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 30; i++)
            {
                Frames(1);
                frame.Build(World.Current);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                break;
        }
        Assert.Equal(0, bytes);
    }

    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_part_of_the_hub_lies_on_the_screen_and_none_overlaps_another(int width, int height)
    {
        OpenHub(width, height);
        var screen = new RectF(0, 0, width, height);
        string[] parts = ["Selected Tank", "Credits", "Gold", "Language", "Research Tree", "Carousel", "To Battle"];
        var rects = parts.Select(n => (Name: n, Rect: ScreenRect(Named(n)))).ToArray();
        foreach (var (name, r) in rects)
        {
            // Half a pixel of slack on each side absorbs rounding in the layout.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= screen.xMax + 0.5f && r.yMax <= screen.yMax + 0.5f, $"{name} {r} leaves the {width}x{height} screen");
            // An empty rectangle could pass the bounds and overlap checks without being visible.
            Assert.True(r.width > 0f && r.height > 0f, name);
        }
        for (var i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no part with itself; seven parts give
            // 21 pairs.
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name} at {width}x{height}");
        }
        // The battle control is large enough to be seen at once.
        Assert.True(ScreenRect(Named("To Battle")).height >= height * 0.12f);
    }

    [Fact]
    public void Every_fixed_text_of_the_hub_and_its_card_has_both_translations()
    {
        OpenHub();
        var tree = Find.First<TechTreeFromConfigs>()!;
        // Opens the card first, so that its labels exist when the terms are collected.
        ClickOn(tree.Nodes.Values.First(n => n.Config!.tankId == "usa_t2").Rect);
        Frames(10);
        var terms = Find.All<TermLabel>().Where(t => !t.IsDestroyed).Select(t => t.term).Distinct().ToList();
        Assert.Contains("Hub/ToBattle", terms);
        Assert.Contains("Stats/Damage", terms);
        foreach (var language in new[] { "en", "ru" })
        {
            Assert.True(Loc.SetLanguage(language));
            foreach (var term in terms)
                Assert.True(Loc.TryGet(term, out var text) && text.Length > 0, $"{term} has no {language} text");
        }
    }

    [Fact]
    public void Choosing_a_language_in_the_picker_turns_every_hub_text_at_once()
    {
        OpenHub();
        var picker = Named("Language");
        ClickOn(picker);
        var dropdown = picker.sceneObject.GetComponent<Dropdown>()!;
        Assert.True(dropdown.IsExpanded);
        // The option rows hang under the second child of the open list, and row 1 is Russian;
        // changing either order breaks this lookup.
        var options = dropdown.OpenList!.transform.GetChild(1);
        ClickOn(options.GetChild(1).sceneObject.Rect());
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("ru", Loc.CurrentLanguageCode);

        // Hidden texts are left out, so the checks below cover only what is active in the scene.
        var texts = Find.All<UiText>().Where(t => !t.IsDestroyed && t.sceneObject.ActiveInHierarchy).Select(t => t.text).ToList();
        Assert.Contains("В БОЙ", texts);
        Assert.Contains("США", texts);
        Assert.Contains("Луговая собачка", texts);
        Assert.DoesNotContain("TO BATTLE", texts);
        Assert.DoesNotContain("USA", texts);
    }

    [Fact]
    public void An_open_card_takes_the_clicks_meant_for_the_tree_beneath_it()
    {
        OpenHub();
        var tree = Find.First<TechTreeFromConfigs>()!;
        ClickOn(tree.Nodes.Values.First(n => n.Config!.tankId == "usa_t2").Rect);
        Frames(10);
        var card = Find.First<TankInfoPanel>()!;
        // A node left of the card body.
        ClickOn(tree.Nodes.Values.First(n => n.Config!.tankId == "usa_t1").Rect);
        Frames(10);
        // The second click must not have opened another card; the first is still the only live
        // one.
        Assert.Single(Find.All<TankInfoPanel>(), p => !p.IsDestroyed);

        // Once it has faded out, the tree takes clicks again.
        ClickOn(card.closeButton!.sceneObject.Rect());
        Frames(10);
        ClickOn(tree.Nodes.Values.First(n => n.Config!.tankId == "usa_t1").Rect);
        Frames(10);
        Assert.Equal("usa_t1", Find.All<TankInfoPanel>().Single(p => !p.IsDestroyed).Shown!.tankId);
    }

    [Fact]
    public void A_drag_that_starts_on_a_node_scrolls_the_tree_and_opens_no_card()
    {
        OpenHub(800, 600);
        var frame = Named("Tree");
        var start = frame.anchoredPosition;
        var node = Find.First<TechTreeFromConfigs>()!.Nodes.Values.First(n => n.Config!.tankId == "germany_t2");
        var from = ScreenRect(node.Rect).center;
        Pointer(from, true);
        // Five moves of 30 pixels left and up end at (-150, 150). The release below happens at
        // that same point, so it adds no movement of its own.
        for (var i = 1; i <= 5; i++)
            Pointer(from + new Vector2(-30f * i, 30f * i), true);
        Pointer(from + new Vector2(-150f, 150f), false);
        Frames(2);
        Assert.Null(Find.First<TankInfoPanel>());
        // The content follows the pointer left and up. Only the direction is checked, not the
        // distance.
        Assert.True(frame.anchoredPosition.X < start.X && frame.anchoredPosition.Y > start.Y, $"{start} -> {frame.anchoredPosition}");

        // A click on it opens its card.
        ClickOn(node.Rect);
        Frames(10);
        Assert.Equal("germany_t2", Find.First<TankInfoPanel>()!.Shown!.tankId);
    }
}
