using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.UI;

public class ScrollRectTests : UiTest
{
    // A 400 x 300 view at the screen centre onto 1000 x 800 content, its top-left corner at the view's.
    private static readonly Vector2 Centre = new(640, 360);
    private readonly ScrollRect _view;
    private readonly RectTransform _content;
    private readonly List<string> _clicks = new();
    private readonly Button _node;

    public ScrollRectTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var root = ScreenCanvas().rectTransform;
        var view = Rect("view", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask>();
        _view = view.sceneObject.AddComponent<ScrollRect>();
        _content = Rect("content", view, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(1000, 800));
        _view.content = _content;
        // A node filling the content's top-left 300 x 200.
        var node = Rect("node", _content, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(300, 200));
        node.sceneObject.AddComponent<Image>();
        _node = node.sceneObject.AddComponent<Button>();
        _node.onClick.AddListener(() => _clicks.Add("node"));
    }

    public static TheoryData<Vector2, Vector2> Drags => new()
    {
        { new(-200, 100), new(-200, 100) },      // inside the bounds: the content follows the pointer
        { new(-5000, 5000), new(-600, 500) },    // past the far ends: the right and bottom edges stop at the view's
        { new(300, -300), new(0, 0) },           // past the near ends: the left and top edges stop at the view's
        { new(-150, -80), new(-150, 0) },        // one axis clamped, the other free
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_content_and_clamps_it_at_both_ends(Vector2 by, Vector2 expected)
    {
        Drag(Centre, Centre + by);
        Assert.Equal(expected, _content.anchoredPosition);
        // Nothing drifts once the pointer lets go.
        for (var i = 0; i < 5; i++)
            Pointer(Centre + by, false);
        Assert.Equal(expected, _content.anchoredPosition);
    }

    [Fact]
    public void The_wheel_scrolls_in_steps_and_stops_at_the_ends()
    {
        Wheel(Centre, 1);                        // already at the top
        Assert.Equal(Vector2.Zero, _content.anchoredPosition);
        Wheel(Centre, -1);
        Assert.Equal(new Vector2(0, 60), _content.anchoredPosition);
        Wheel(Centre, -2);
        Assert.Equal(new Vector2(0, 180), _content.anchoredPosition);
        for (var i = 0; i < 20; i++)
            Wheel(Centre, -1);
        Assert.Equal(new Vector2(0, 500), _content.anchoredPosition);
        Wheel(Centre, 1);
        Assert.Equal(new Vector2(0, 440), _content.anchoredPosition);

        Wheel(new Vector2(100, 100), -1);        // outside the view: not its wheel
        Assert.Equal(new Vector2(0, 440), _content.anchoredPosition);

        // Content no taller than the view scrolls sideways with the wheel.
        _content.sizeDelta = new Vector2(1000, 200);
        Wheel(Centre, -1);
        Assert.Equal(new Vector2(-60, 0), _content.anchoredPosition);
    }

    [Fact]
    public void A_drag_that_starts_on_a_node_scrolls_and_does_not_click_it_while_a_still_press_clicks()
    {
        var onNode = CentreOf(_node.sceneObject.Rect());
        Drag(onNode, onNode + new Vector2(-100, 0));
        Assert.Empty(_clicks);
        Assert.Equal(new Vector2(-100, 0), _content.anchoredPosition);
        Assert.False(_node.IsPressed);

        onNode = CentreOf(_node.sceneObject.Rect());
        Drag(onNode, onNode + new Vector2(4, 3));   // a hand's tremble stays a click
        Assert.Equal(["node"], _clicks);
        Assert.Equal(new Vector2(-100, 0), _content.anchoredPosition);
    }

    [Fact]
    public void A_slider_in_the_content_keeps_its_own_drag()
    {
        var track = Rect("slider", _content, new(0, 1), new(0, 1), new(0, 1), new(0, -220), new(300, 40));
        track.sceneObject.AddComponent<Image>();
        var slider = track.sceneObject.AddComponent<Slider>();
        var from = BottomLeft(track) + new Vector2(30, 20);
        Drag(from, from + new Vector2(210, 0));
        Assert.Equal(0.8f, slider.value, 2);
        Assert.Equal(Vector2.Zero, _content.anchoredPosition);
    }

    [Fact]
    public void Content_that_shrinks_or_grows_is_kept_in_its_bounds_without_a_jump()
    {
        Drag(Centre, Centre + new Vector2(-5000, 5000));
        Assert.Equal(new Vector2(-600, 500), _content.anchoredPosition);

        _content.sizeDelta = new Vector2(500, 400);
        Pointer(Centre, false);
        Assert.Equal(new Vector2(-100, 100), _content.anchoredPosition);

        _content.sizeDelta = new Vector2(2000, 2000);     // growing needs no move: the view stays where it was
        Pointer(Centre, false);
        Assert.Equal(new Vector2(-100, 100), _content.anchoredPosition);

        _content.sizeDelta = new Vector2(200, 100);       // smaller than the view: back to its top-left corner
        Pointer(Centre, false);
        Assert.Equal(Vector2.Zero, _content.anchoredPosition);
    }

    [Fact]
    public void The_mask_hides_and_shields_what_was_scrolled_out_of_the_view()
    {
        Drag(Centre, Centre + new Vector2(-5000, 5000));
        // The node now lies above and left of the view.
        var hidden = CentreOf(_node.sceneObject.Rect());
        Click(hidden);
        Assert.Empty(_clicks);

        var list = new UiFrame().Build(World.Current);
        foreach (var q in list.Quads)
        {
            Assert.True(q.Clipped);
            Assert.Equal(new Mathematics.RectF(440, 210, 400, 300), q.Clip);
        }
        Assert.Single(list.Quads.ToArray());      // the view's own image; the node is culled
    }

    [Fact]
    public void The_desktop_pinch_fingers_of_the_wheel_press_nothing()
    {
        var onNode = CentreOf(_node.sceneObject.Rect());
        var input = World.Current.Input;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            input.BeginFrame();
            input.SetPointer(null);
            input.AddTouch(new Touch { fingerId = MouseTouches.PinchFingerA, position = onNode, phase = phase });
            input.AddTouch(new Touch { fingerId = MouseTouches.PinchFingerB, position = onNode, phase = phase });
            World.Current.Step(1f / 60f);
        }
        Assert.Empty(_clicks);
        Click(onNode);
        Assert.Equal(["node"], _clicks);
    }
}
