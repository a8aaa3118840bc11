/*
 * Checks how pointer and touch input reaches the interface: which target is hit, when a press and
 * release count as a click, and when the pointer is taken as being over something. Each test
 * builds canvases and buttons that write their names to a list, feeds input frame by frame and
 * compares that list. The event system made in the constructor handles the input while the world
 * steps. Screen points count from the bottom left of 1280 × 720, and ButtonAt places buttons
 * relative to the centre, (640, 360).
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class EventSystemTests : UiTest
{
    /// <summary>
    /// Runs before each test, so a scene always has one event system, which the tests reach again
    /// through EventSystem.current.
    /// </summary>
    public EventSystemTests() => new SceneObject("events").AddComponent<EventSystem>();

    /// <summary>
    /// The panel spans 100 to 500 by 100 to 300. The bar is 400 - 40 = 360 wide and 200 - 60 = 140
    /// high, and its top left corner is at (110, 290), which gives 110 to 470 by 150 to 290.
    /// Corners, quads and hit tests must all agree on that.
    /// </summary>
    [Fact]
    public void A_pivot_inside_stretched_anchors_places_the_drawing_the_clicks_and_the_corners_alike()
    {
        var clicks = new List<string>();
        var panel = Rect("panel", ScreenCanvas().rectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200));
        // Stretched over the panel less 40 × 60, hung from its top left corner 10 in and 10 down.
        var bar = Rect("bar", panel, Vector2.Zero, Vector2.One, new(0, 1), new(10, -10), new(-40, -60));
        bar.sceneObject.AddComponent<Image>();
        bar.sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("bar"));

        Assert.Equal((new Vector2(110, 150), new Vector2(470, 290)), (BottomLeft(bar), TopRight(bar)));
        var q = Assert.Single(new UiFrame().Build(World.Current).Quads.ToArray());
        // Drawn in pixels from the top left.
        Assert.Equal((new Vector2(110, 720 - 290), new Vector2(470, 720 - 150)), (q.P0, q.P2));
        // This click and the next lie 5 px inside opposite corners of the bar, so a shifted or
        // wrongly sized hit area would miss at least one of them.
        Click(new Vector2(115, 285));
        Click(new Vector2(465, 155));
        // Where the bar would be with its pivot taken as the centre.
        Click(new Vector2(600, 100));
        Assert.Equal(["bar", "bar"], clicks);
    }

    /// <summary>
    /// Across the screen the back button spans 540 to 740, the first front button 590 to 690 and
    /// the second 620 to 720. The clicks at 680, 600 and 550 therefore meet three, two and one of
    /// them, and only the topmost may react.
    /// </summary>
    [Fact]
    public void The_topmost_target_takes_the_click_by_canvas_order_then_hierarchy()
    {
        var clicks = new List<string>();
        var front = ScreenCanvas("front", 5).rectTransform;
        var back = ScreenCanvas("back", 1).rectTransform;
        ButtonAt("back button", back, Vector2.Zero, new(200, 100), clicks);
        ButtonAt("front first", front, Vector2.Zero, new(100, 50), clicks);
        ButtonAt("front second", front, new(30, 0), new(100, 50), clicks);

        Click(new Vector2(640 + 40, 360));   // under both front buttons: the later sibling is on top
        Click(new Vector2(640 - 40, 360));   // only the first front button
        Click(new Vector2(640 - 90, 360));   // only the back one
        Click(new Vector2(10, 10));          // nothing
        Assert.Equal(["front second", "front first", "back button"], clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_and_a_plain_image_stops_it()
    {
        var clicks = new List<string>();
        var back = ScreenCanvas("back", 0).rectTransform;
        var front = ScreenCanvas("front", 1).rectTransform;
        ButtonAt("below", back, Vector2.Zero, new(200, 100), clicks);
        // Anchors from 0 to 1 with no size offset stretch the cover over the whole canvas, so
        // every point on the screen lies under it.
        var cover = Rect("cover", front, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = cover.sceneObject.AddComponent<Image>();
        Click(new Vector2(640, 360));
        Assert.Empty(clicks); // the full-screen image is hit first and has no handler

        var group = cover.sceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Click(new Vector2(640, 360));
        Assert.Equal(["below"], clicks);

        // The group blocks again, but its image no longer counts as a target. Either switch alone
        // is enough to let the pointer through.
        group.blocksRaycasts = true;
        image.raycastTarget = false;
        Click(new Vector2(640, 360));
        Assert.Equal(["below", "below"], clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_interactable_button()
    {
        var clicks = new List<string>();
        var root = ScreenCanvas().rectTransform;
        var a = ButtonAt("a", root, new(-100, 0), new(80, 40), clicks);
        ButtonAt("b", root, new(100, 0), new(80, 40), clicks);
        var onA = new Vector2(540, 360);
        var onB = new Vector2(740, 360);

        // The press starts on a and the release lands on b, so neither gets a click: a lacks the
        // release and b the press.
        Pointer(onA, true);
        Pointer(onB, false);                 // dragged off: no click
        Assert.Empty(clicks);

        // Follows the tint through a whole click: highlighted while hovered, pressed while held,
        // and the click itself only on release.
        Pointer(onA, false);
        Assert.True(a.IsHovered);
        Assert.Equal(a.colors.highlightedColor, a.targetGraphic!.Tint);
        Pointer(onA, true);
        Assert.Equal(a.colors.pressedColor, a.targetGraphic.Tint);
        Pointer(onA, false);
        Assert.Equal(["a"], clicks);

        a.interactable = false;
        Click(onA);
        Assert.Equal(["a"], clicks);
        Assert.Equal(a.colors.disabledColor, a.targetGraphic.Tint);

        a.interactable = true;
        // The button's own flag is on again here, so it is the group that refuses the click.
        a.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        Click(onA);
        Assert.Equal(["a"], clicks);
    }

    /// <summary>
    /// Input is fed by hand because the pointer helpers cannot add touches. BeginFrame opens each
    /// frame, and the touches of that frame are added after it and before the step.
    /// </summary>
    [Fact]
    public void Touches_click_and_take_over_from_the_button_in_their_frames()
    {
        var clicks = new List<string>();
        var root = ScreenCanvas().rectTransform;
        ButtonAt("a", root, Vector2.Zero, new(80, 40), clicks);
        var at = new Vector2(640, 360);
        var input = World.Current.Input;

        // A mouse that reports itself as a touch as well: one click, not two.
        input.BeginFrame();
        input.SetPointer(at);
        input.SetButton(PointerButton.Left, true);
        input.AddTouch(new Touch { fingerId = 0, position = at, phase = TouchPhase.Began });
        World.Current.Step(1f / 60f);
        input.BeginFrame();
        input.SetButton(PointerButton.Left, false);
        input.AddTouch(new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended });
        World.Current.Step(1f / 60f);
        Assert.Equal(["a"], clicks);

        // A touch that ends elsewhere does not click.
        input.BeginFrame();
        // Takes the mouse away, so that only the finger can cause what follows.
        input.SetPointer(null);
        input.AddTouch(new Touch { fingerId = 3, position = at, phase = TouchPhase.Began });
        World.Current.Step(1f / 60f);
        input.BeginFrame();
        input.AddTouch(new Touch { fingerId = 3, position = new Vector2(10, 10), phase = TouchPhase.Ended });
        World.Current.Step(1f / 60f);
        Assert.Equal(["a"], clicks);
        // The finger has lifted and there is no mouse, so no pointer is left to be over anything.
        Assert.False(EventSystem.current!.IsPointerOverGameObject());
    }
    /// <summary>
    /// The bar measures 1 × 0.2 m and appears about 62 × 12 px large from 10 m away, so the click
    /// 240 px above its centre clearly misses.
    /// </summary>
    [Fact]
    public void A_world_canvas_takes_clicks_through_the_main_camera_and_none_without_one()
    {
        var clicks = new List<string>();
        var camObject = new SceneObject("cam") { tag = Camera.MainCameraTag };
        camObject.transform.position = new Vector3(0, 0, -10);
        camObject.AddComponent<Camera>();
        var bar = new SceneObject("bar");
        bar.transform.localScale = new Vector3(0.01f);
        bar.Rect().sizeDelta = new Vector2(100, 20);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        ButtonAt("on the bar", bar.Rect(), Vector2.Zero, new(100, 20), clicks);

        Click(new Vector2(640, 360));        // the bar's centre, seen from 10 m straight ahead
        Click(new Vector2(640, 600));        // well above it
        Assert.Equal(["on the bar"], clicks);

        // Without the tag the scene has no main camera, and the canvas has nothing to turn a
        // screen point into a point on itself. The same click that worked before must now do
        // nothing.
        camObject.tag = "Untagged";
        Click(new Vector2(640, 360));
        Assert.Equal(["on the bar"], clicks);
    }

    /// <summary>
    /// Hit testing happens on pointer events, not in every frame, so the answer of
    /// IsPointerOverGameObject can outlive a change of the scene. This pins down when it is
    /// renewed: on a move, on a press and when the pointer goes away.
    /// </summary>
    [Fact]
    public void A_still_pointer_stays_over_what_it_was_over_until_it_moves_or_presses()
    {
        var clicks = new List<string>();
        var root = ScreenCanvas().rectTransform;
        var button = ButtonAt("b", root, Vector2.Zero, new(80, 40), clicks);
        var events = EventSystem.current!;
        var on = new Vector2(640, 360);
        Pointer(on, false);
        Assert.True(events.IsPointerOverGameObject());

        // No event: the interface is not hit-tested again, and the pointer is still taken as over it.
        Pointer(on, false);
        Assert.True(events.IsPointerOverGameObject());

        // The button moves away under the still pointer; a press is an event, so it is tested afresh and misses.
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 0);
        Pointer(on, true);
        Assert.False(events.IsPointerOverGameObject());
        // Releasing completes the press and release pair at the old place, which must not reach
        // the button that moved away.
        Pointer(on, false);
        Assert.Empty(clicks);

        // The button's centre is now at 640 + 300 = 940, and moving the pointer there is enough to
        // find it, with no press.
        Pointer(on + new Vector2(300, 0), false);
        Assert.True(events.IsPointerOverGameObject());
        var input = World.Current.Input;
        input.BeginFrame();
        // A null position means there is no pointer, so the remembered target has to be dropped at
        // once.
        input.SetPointer(null);
        World.Current.Step(1f / 60f);
        Assert.False(events.IsPointerOverGameObject());
    }
}
