/*
 * Checks how MouseTouches turns polled mouse states into the touches of an InputSnapshot. Nearly
 * all input goes through Feed, which plays one frame, so the order and number of calls are the
 * timeline of a test. The left button gives one finger, while the wheel and a right drag give two
 * whose spacing is the pinch. Wheel movement is paid out over several frames, so the tests keep
 * feeding idle frames until the pinch is done.
 */
using System.Numerics;
using Artillery.Engine.Input;

namespace Artillery.Engine.Tests.Input;

/// <summary>The mouse as touches: the left button is one finger, the wheel and a right drag a pinch.</summary>
public sealed class MouseTouchesTests
{
    /// <summary>
    /// Its middle, (640, 360), is the point the wheel pinch has to be centred on.
    /// </summary>
    private static readonly Vector2 Screen = new(1280f, 720f);
    private readonly InputSnapshot _s = new();
    private readonly MouseTouches _m = new();

    /// <summary>
    /// Plays one whole frame: BeginFrame has to come first so that the phases and button edges of
    /// the previous frame are over before the new mouse state is applied.
    /// </summary>
    private IReadOnlyList<Touch> Feed(Vector2 at, bool left = false, bool right = false, float wheel = 0f)
    {
        _s.BeginFrame();
        _m.Feed(_s, new MouseState(at, left, right, false, wheel), Screen);
        return _s.Touches;
    }

    [Fact]
    public void A_drag_with_the_left_button_is_one_touch_through_its_phases()
    {
        Assert.Empty(Feed(new(100, 100)));
        var t = Assert.Single(Feed(new(100, 100), left: true));
        Assert.Equal((TouchPhase.Began, new Vector2(100, 100), Vector2.Zero), (t.phase, t.position, t.deltaPosition));
        t = Assert.Single(Feed(new(130, 90), left: true));
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.phase, t.deltaPosition));
        t = Assert.Single(Feed(new(130, 90), left: true));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.phase, t.deltaPosition));
        // The pointer moves and the button is let go in the same poll; the ending touch must carry
        // the new position, not the last held one.
        t = Assert.Single(Feed(new(131, 90)));
        Assert.Equal((TouchPhase.Ended, new Vector2(131, 90)), (t.phase, t.position));
        Assert.Empty(Feed(new(131, 90)));
        Assert.True(_s.GetButtonUp(PointerButton.Left) || !_s.GetButton(PointerButton.Left));
        Assert.Equal(new Vector2(131, 90), _s.Pointer);
    }

    [Fact]
    public void A_click_that_came_and_went_between_two_polls_is_held_for_one_frame_and_let_go_the_next()
    {
        Feed(new(100, 100));
        _s.BeginFrame();
        // The poll itself sees the button up, and only LeftTapped tells of the click. It must
        // still give a full Began and Ended pair, spread over two frames.
        _m.Feed(_s, new MouseState(new Vector2(100, 100), false, false, false, 0f, LeftTapped: true), Screen);
        Assert.Equal(TouchPhase.Began, Assert.Single(_s.Touches).phase);
        Assert.True(_s.GetButtonDown(PointerButton.Left));

        Assert.Equal(TouchPhase.Ended, Assert.Single(Feed(new(100, 100))).phase);
        Assert.True(_s.GetButtonUp(PointerButton.Left));
        Assert.Empty(Feed(new(100, 100)));
        Assert.False(_s.GetButtonDown(PointerButton.Left) || _s.GetButtonUp(PointerButton.Left));
    }

    [Fact]
    public void A_wheel_step_is_a_pinch_about_the_centre_spread_over_a_few_frames()
    {
        var touches = Feed(new(50, 50), wheel: 1f);
        Assert.Equal(2, touches.Count);
        Assert.All(touches, t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(new Vector2(640, 360), (touches[0].position + touches[1].position) / 2f);
        var spacing = Vector2.Distance(touches[0].position, touches[1].position);

        var steps = new List<float>();
        // Runs until the pinch lifts; the limit of 20 frames stops a pinch that never ends from
        // hanging the test.
        for (var i = 0; i < 20 && _m.Pinching; i++)
        {
            touches = Feed(new(50, 50));
            // The frame in which the fingers lift is left out, so the list holds only spacing
            // changes of a live pinch.
            if (touches.Count == 2 && touches[0].phase != TouchPhase.Ended)
            {
                var now = Vector2.Distance(touches[0].position, touches[1].position);
                steps.Add(now - spacing);
                spacing = now;
            }
        }
        // Spread out, none bigger than half a step, adding up to the whole step: fingers apart is zoom in.
        Assert.True(steps.Count(s => s > 0f) >= 4, $"only {steps.Count(s => s > 0f)} frames moved");
        Assert.All(steps, s => Assert.True(s <= 0.5f * _m.wheelStepPixels, $"a jump of {s}"));
        Assert.Equal(_m.wheelStepPixels, steps.Sum(), 3);
        // The fingers lift after a short pause.
        Assert.False(_m.Pinching);
        Assert.Empty(Feed(new(50, 50)));
    }

    [Fact]
    public void Wheel_back_closes_the_fingers_and_a_right_drag_up_opens_them()
    {
        Feed(new(50, 50), wheel: -1f);
        // Taken on the second frame, when the fingers have already begun to close; the last line
        // of the test compares it with the starting spacing.
        var start = Spacing(Feed(new(50, 50)));
        for (var i = 0; i < 20; i++)
            Feed(new(50, 50));
        Assert.False(_m.Pinching);

        Feed(new(300, 300), right: true);
        // The drag has already begun here, so this is the baseline. Moving the mouse from y 300 to
        // 340 must then widen the spacing by the same 40 pixels.
        var before = Spacing(Feed(new(300, 300), right: true));
        var after = Spacing(Feed(new(300, 340), right: true));
        Assert.Equal(40f, after - before, 3);
        Assert.True(start < _m.pinchStartPixels);
    }

    [Fact]
    public void A_held_left_finger_keeps_the_pinch_waiting()
    {
        Feed(new(10, 10), left: true);
        // The wheel step is not lost while the left finger is down: only that one touch is
        // reported, and the pinch appears on the frame after the finger's last one.
        var touches = Feed(new(10, 10), left: true, wheel: 1f);
        Assert.Single(touches);
        Feed(new(10, 10));
        Assert.Equal(2, Feed(new(10, 10)).Count);
    }

    [Fact]
    public void A_long_zoom_out_starts_fresh_pinches_with_a_fingerless_frame_between()
    {
        // Twenty notches back close the fingers further than they can go from one start.
        var frames = new List<IReadOnlyList<Touch>>();
        // Copied because frames are compared with later ones, and each has to stay as it was when
        // it was fed.
        frames.Add(Feed(new(50, 50), wheel: -20f).ToList());
        for (var i = 0; i < 80; i++)
            frames.Add(Feed(new(50, 50)).ToList());
        var total = 0f;
        for (var i = 1; i < frames.Count; i++)
        {
            var now = frames[i];
            var before = frames[i - 1];
            if (now.Count == 2 && now[0].phase == TouchPhase.Began)
                Assert.NotEqual(2, before.Count);
            // Sums only between neighbouring frames that both have two fingers. The jump back to
            // the starting spacing of a fresh pinch falls across a fingerless frame and is not
            // counted, so the total is the pure zoom of 20 steps.
            if (now.Count == 2 && before.Count == 2)
                total += Spacing(now) - Spacing(before);
        }
        Assert.Equal(-20f * _m.wheelStepPixels, total, 1);
    }

    [Fact]
    public void A_released_right_drag_keeps_the_fingers_down_for_the_linger_frames_then_lifts_them()
    {
        Feed(new(300, 300), right: true);
        Feed(new(300, 320), right: true);
        var held = 0;
        var touches = Feed(new(300, 320));
        // Counts idle frames, starting with the one that released the button. The bound of 50 ends
        // the loop if the fingers never lift.
        while (touches.Count == 2 && touches[0].phase == TouchPhase.Stationary && held < 50)
        {
            held++;
            touches = Feed(new(300, 320));
        }
        // The frame that lets go of the button is itself idle.
        Assert.Equal(_m.pinchLingerFrames, held);
        // The frame that ended the loop must still report both fingers, now as Ended, rather than
        // dropping them without a final phase.
        Assert.All(touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        Assert.Equal(2, touches.Count);
    }

    [Fact]
    public void Reset_forgets_the_fingers_and_the_wheel_still_owed()
    {
        // Leaves two things pending, wheel steps not yet paid out and a finger that is down. After
        // Reset neither a pinch nor an Ended touch may come out of them.
        Feed(new(50, 50), wheel: 3f);
        Feed(new(50, 50), left: true);
        _m.Reset();
        for (var i = 0; i < 5; i++)
            Assert.Empty(Feed(new(50, 50)));
        Assert.False(_m.Pinching);
    }

    private static float Spacing(IReadOnlyList<Touch> t) => Vector2.Distance(t[0].position, t[1].position);
}
