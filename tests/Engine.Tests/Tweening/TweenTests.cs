/*
 * Checks the tween engine by stepping the current world in frames of 1/32 s and comparing values,
 * completion callbacks and running counts at chosen moments. The tests start tweens on captured
 * locals, images, transforms and texts, and Run then moves all of them forward through
 * World.Current.Step, so nothing changes between two calls of Run. The constructor resets the
 * registered static state before each test, which keeps tweens left over from one test out of the
 * RunningCount of the next. Most durations are multiples of the step, so the expected numbers can
 * be worked out by hand.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Engine.Tests.Tweening;

public class TweenTests
{
    // A step that adds up exactly in binary, so ends and delays fall on frames.
    private const float Dt = 1f / 32f;

    /// <summary>
    /// xUnit creates the class anew for each test case, so this reset runs before every one of
    /// them, each theory row included.
    /// </summary>
    public TweenTests()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
    }

    /// <summary>
    /// Advances the world by the whole number of frames nearest to the time asked for. 0.28125 s
    /// gives exactly 9 frames, but 0.1 s is 3.2 frames and runs only 3, which is 0.09375 s; pick
    /// multiples of 1/32 where the exact time matters.
    /// </summary>
    private static void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
            World.Current.Step(Dt);
    }

    /// <summary>
    /// The expected values follow from the curves: OutQuad at 0.25 is 1 - 0.75² = 0.4375, and
    /// InOutQuad at 0.75 is 1 - 2 × 0.25² = 0.875. OutBack goes past 1 before it settles, hence
    /// 1.0877 halfway, while its ends must still be 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easings_at_sample_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Walks one tween through its delay, a pause and its end, with the captured v as the only
    /// thing it reads and writes.
    /// </summary>
    [Fact]
    public void A_value_tween_waits_its_delay_runs_in_game_time_and_completes_once()
    {
        var v = 10f;
        var done = 0;
        var t = Tweens.To(() => v, x => v = x, 20f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(0.25f);
        Assert.Equal(10f, v);
        v = 12f; // the start is read when the delay is over
        Run(0.25f);
        Assert.Equal(12f, v);
        Run(0.5f);
        // Half of the one second has run from the late start of 12, so v is 12 + 0.5 × (20 - 12) =
        // 16. A start read at creation would give 15 instead.
        Assert.Equal(16f, v, 3);
        // With the time scale at zero the world still steps 32 frames, but no game time passes and
        // the tween must hold its value.
        Time.timeScale = 0f;
        Run(1f);
        Assert.Equal(16f, v, 3);
        Time.timeScale = 1f;
        // Only half a second was left, so the tween ends midway through this run; the frames after
        // it would show a second completion call.
        Run(1f);
        Assert.Equal(20f, v);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(0, Tweens.RunningCount);
    }

    /// <summary>
    /// A plain kill leaves the value alone and skips OnComplete, whereas a completing kill writes
    /// the end value and calls it at once, without another frame.
    /// </summary>
    [Fact]
    public void Kill_stops_where_it_stands_unless_asked_to_complete()
    {
        var v = 0f;
        var done = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(0.5f);
        t.Kill();
        Run(1f);
        Assert.Equal(0.5f, v, 3);
        Assert.Equal(0, done);
        Assert.False(t.IsComplete);

        var u = Tweens.To(() => v, x => v = x, 3f, 1f).OnComplete(() => done++);
        Run(0.1f);
        u.Kill(complete: true);
        Assert.Equal(3f, v);
        Assert.Equal(1, done);

        // Completing jumps past the delay as well as the duration, during the delay or after it.
        foreach (var waited in new[] { 0.25f, 1.25f })
        {
            // With a delay of 1 s, a wait of 0.25 s kills inside the delay and 1.25 s kills a
            // quarter of the way into the run. The end value differs per pass, 7.25 and then 8.25,
            // so the second pass cannot succeed on what the first one left behind.
            var w = Tweens.To(() => v, x => v = x, 7f + waited, 1f).SetDelay(1f).SetEase(Ease.Linear).OnComplete(() => done++);
            Run(waited);
            w.Kill(complete: true);
            Assert.Equal(7f + waited, v);
            Assert.True(w.IsComplete);
        }
        // One completion comes from u and two from the loop; the tween killed first adds none.
        Assert.Equal(3, done);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_a_rectangle_counts_as_its_transform()
    {
        var o = new SceneObject("icon");
        var rt = o.Rect();
        var image = o.AddComponent<Image>();
        var other = new SceneObject("other").AddComponent<Image>();
        var scale = rt.transform.Scale(2f, 1f);
        var fade = image.Fade(0f, 1f);
        var keep = other.Fade(0f, 1f);
        Run(0.5f);
        // The scale tween was started on the transform but is found through the rectangle. The
        // count of 1 also shows that the image's fade, on the same scene object, is not taken
        // along.
        Assert.Equal(1, Tweens.Kill(rt));
        Assert.Equal(1, Tweens.Kill(image));
        Assert.False(scale.IsActive);
        Assert.False(fade.IsActive);
        Assert.True(keep.IsActive);
        var s = rt.localScale.X;
        Run(1f);
        Assert.Equal(s, rt.localScale.X);
        // The tween that was kept has had 1.5 s for its 1 s fade, so it has reached its end.
        Assert.Equal(0f, other.color.a);
    }

    [Fact]
    public void A_sequence_appends_joins_inserts_and_calls_back_in_time_order()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var seq = Tweens.Sequence();
        // The timeline is a from 0 to 0.5 s with b beside it from 0 to 0.25 s, the callback at 0.5
        // s, the interval up to 0.75 s and c from there to 1 s. Join starts b together with the
        // tween appended before it, and InsertCallback takes an absolute time, so it leaves the
        // later positions alone.
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tweens.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("after a"))
            .AppendInterval(0.25f)
            .Append(Tweens.To(() => c, x => c = x, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")))
            .InsertCallback(0.1f, () => log.Add("at 0.1"))
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(1f, seq.Duration, 4);
        Assert.Equal(1, Tweens.RunningCount); // the parts run inside it

        Run(0.125f);
        Assert.Equal(0.25f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(["at 0.1"], log);
        Run(0.625f);
        Assert.Equal(0f, c);            // still in the interval
        Run(0.25f);
        Assert.Equal(1f, c);
        // The log follows time, not the order in which the parts were added. At 0.5 s two entries
        // fall together, and the completion of a must come before the callback appended behind it.
        Assert.Equal(["at 0.1", "b", "a", "after a", "c", "sequence"], log);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_killed_sequence_leaves_its_tweens_where_they_stood()
    {
        float a = 0;
        var seq = Tweens.Sequence();
        seq.Insert(0f, Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear));
        Run(0.5f);
        seq.Kill();
        Run(1f);
        Assert.Equal(0.5f, a, 3);
    }

    /// <summary>
    /// One swing over 0.25 s peaks halfway, after 4 frames, at 1.5 + 0.08 = 1.58. The end is
    /// compared exactly, so the tween has to put the start scale back without a rounding remainder.
    /// </summary>
    [Fact]
    public void A_punch_swings_out_first_and_ends_on_the_start_scale()
    {
        var o = new SceneObject("icon");
        o.transform.localScale = new Vector3(1.5f);
        o.transform.PunchScale(new Vector3(0.08f), 0.25f, 1, 0.9f).SetEase(Ease.Linear);
        Run(0.125f);
        Assert.Equal(1.58f, o.transform.localScale.X, 3);
        Run(0.125f);
        Assert.Equal(new Vector3(1.5f), o.transform.localScale);
    }

    [Fact]
    public void Colour_and_fade_tweens_read_their_start_and_fade_touches_only_alpha()
    {
        var image = new SceneObject("i").AddComponent<Image>();
        image.color = new Color(1, 0, 0, 0);
        image.Color(new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // Halfway from (1, 0, 0, 0) to (0, 0, 1, 1) every changing channel stands at 0.5, alpha
        // included, and green stays at 0.
        AssertColor(new Color(0.5f, 0, 0.5f, 0.5f), image.color);
        var other = new SceneObject("j").AddComponent<Image>();
        other.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        other.Fade(0f, 0.5f).SetEase(Ease.Linear);
        Run(0.5f);
        AssertColor(new Color(0.2f, 0.3f, 0.4f, 0f), other.color);
    }

    /// <summary>
    /// Compares channel by channel to four decimals, because interpolated colours need not match
    /// exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    /// <summary>
    /// Tags do not count as characters: the text has six visible ones, Ab, cd and ef, so half the
    /// time shows three. The scrambled letters are matched by pattern because only their range is
    /// fixed.
    /// </summary>
    [Fact]
    public void Type_in_reveals_a_prefix_scrambles_the_rest_in_upper_case_and_keeps_tags_whole()
    {
        var text = new SceneObject("t").AddComponent<UiText>();
        const string final = "<color=#FF0000>Ab</color>cd<b>ef</b>";
        text.TypeIn(final, 1f, ScrambleMode.Uppercase).SetEase(Ease.Linear);
        Run(0.5f);
        var s = text.text;
        // Half of six characters shown; the tags stand whole where they stood.
        Assert.Matches("^<color=#FF0000>Ab</color>c[A-Z]<b>[A-Z]{2}</b>$", s);
        Run(0.5f);
        Assert.Equal(final, text.text);

        var plain = new SceneObject("p").AddComponent<UiText>();
        // Without a scramble mode the text holds just the revealed prefix, with nothing standing
        // in for the rest.
        plain.TypeIn("Mission 7", 1f).SetEase(Ease.Linear);
        // The count shown is rounded: 9 × 0.28125 = 2.53 shows three, 9 × 0.40625 = 3.66 four.
        Run(0.28125f);
        Assert.Equal("Mis", plain.text);
        // Two more frames give 9 × 0.34375 = 3.09, which still rounds to three characters.
        Run(0.0625f);
        Assert.Equal("Mis", plain.text);
        Run(0.0625f);
        Assert.Equal("Miss", plain.text);
    }
}
