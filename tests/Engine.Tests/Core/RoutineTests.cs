/*
 * Checks when routines advance, by logging each step together with the frame it ran in. Most tests
 * start Steps on a Probe, run a known number of frames and compare the log, so a line like "a1@1"
 * pins down both the order and the timing. Starting a routine runs it at once up to its first
 * wait, which is why first entries carry the frame count from before the next frame.
 */
using System.Collections;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

public class RoutineTests : WorldTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Yields the same wait object count times, then logs an end line. With tag a and count 2 it
    /// writes a0, a1 and aend, so the end line appears once the last wait is over.
    /// </summary>
    private IEnumerator Steps(string tag, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"{tag}{i}@{Time.frameCount}");
            yield return wait;
        }
        _log.Add($"{tag}end@{Time.frameCount}");
    }

    [Fact]
    public void RunsAtOnceToFirstWaitThenOncePerFrame()
    {
        var p = Make<Probe>("p");
        p.Run(Steps("a", null));
        Assert.Equal(new[] { "a0@0" }, _log);
        Frames(3);
        // The routine is done by frame 2, so the third frame adds nothing.
        Assert.Equal(new[] { "a0@0", "a1@1", "aend@2" }, _log);
    }

    [Fact]
    public void GameTimeWaitFollowsTheTimeScaleAndRealTimeDoesNot()
    {
        var p = Make<Probe>("p");
        p.Run(Steps("g", Wait.Seconds(0.5f), 1));
        p.Run(Steps("r", Wait.RealSeconds(0.5f), 1));
        Time.timeScale = 0.5f;
        Frames(6, 0.1f); // game 0.3 s, real 0.6 s
        // The real clock reaches 0.5 s after five steps of 0.1 s. Game time gains only 0.05 s a
        // step, so its wait needs ten frames.
        Assert.Contains("rend@5", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("gend"));
        Frames(4, 0.1f); // game 0.5 s
        Assert.Contains("gend@10", _log);
    }

    // Steps that are exact in binary, so the frame in which the clock reaches the deadline is known.
    [Theory]
    [InlineData(true, 0.5f, 0.25f, 2)]
    [InlineData(true, 0.5f, 0.125f, 4)]
    [InlineData(true, 0f, 0.25f, 1)] // a zero wait still waits for the next frame
    [InlineData(false, 0.5f, 0.25f, 2)]
    public void TimedWaitEndsInTheFrameThatReachesItsDeadline(bool gameTime, float seconds, float dt, int frame)
    {
        var p = Make<Probe>("p");
        p.Run(Steps("w", gameTime ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds), 1));
        // Runs up to the frame before the expected one; for the zero wait this is no frames at
        // all, which shows that it does not finish inside Run.
        Frames(frame - 1, dt);
        Assert.DoesNotContain(_log, l => l.StartsWith("wend", StringComparison.Ordinal));
        Frames(1, dt);
        Assert.Contains($"wend@{frame}", _log);
    }

    [Fact]
    public void ConditionIsCheckedOncePerFrame()
    {
        var p = Make<Probe>("p");
        var checks = 0;
        var open = false;
        p.Run(Steps("c", Wait.Until(() => { checks++; return open; }), 1));
        Frames(3);
        // Three frames give exactly three checks, so the condition is not tested when the routine
        // first yields it.
        Assert.Equal(3, checks);
        open = true;
        Frames();
        Assert.Contains("cend@4", _log);
    }

    [Fact]
    public void NestedRoutineRunsInlineAndWaitingOnARoutineResumesAfterIt()
    {
        var p = Make<Probe>("p");
        IEnumerator Outer()
        {
            _log.Add("outer-start");
            yield return Steps("n", null, 1);
            _log.Add($"outer-after@{Time.frameCount}");
        }
        p.Run(Outer());
        Assert.Equal(new[] { "outer-start", "n0@0" }, _log);
        Frames();
        // The nested steps end and the outer routine goes on in the same frame; returning from a
        // nested routine costs no extra frame.
        Assert.Equal(new[] { "outer-start", "n0@0", "nend@1", "outer-after@1" }, _log);

        _log.Clear();
        var inner = p.Run(Steps("i", null, 2));
        IEnumerator Waiter()
        {
            yield return inner;
            _log.Add($"waiter@{Time.frameCount}");
        }
        p.Run(Waiter());
        Frames(3);
        // One frame has already passed, so the entries begin at 1. The waiter resumes in frame 3,
        // the very frame in which inner ends.
        Assert.Equal(new[] { "i0@1", "i1@2", "iend@3", "waiter@3" }, _log);
    }

    [Fact]
    public void StopOneStopAllAndDeactivationEndRoutines()
    {
        var p = Make<Probe>("p");
        // Ten steps are more than the frames run here, so a routine that is done must have been
        // stopped, not have run out.
        var a = p.Run(Steps("a", null, 10));
        p.Run(Steps("b", null, 10));
        p.StopRoutine(a);
        Frames();
        Assert.True(a.IsDone);
        Assert.DoesNotContain("a1@1", _log);
        Assert.Contains("b1@1", _log);

        p.StopAllRoutines();
        Frames();
        Assert.DoesNotContain("b2@2", _log);

        var c = p.Run(Steps("c", null, 10));
        p.enabled = false; // disabling the behaviour alone keeps its routines
        Frames();
        Assert.False(c.IsDone);
        p.sceneObject.SetActive(false);
        // Deactivating the object ends its routines within the call; no frame is needed.
        Assert.True(c.IsDone);

        p.sceneObject.SetActive(true);
        // The probe is still disabled here, yet the routine runs since its object is active.
        // Destroying the object then ends it by the close of the frame.
        var d = p.Run(Steps("d", null, 10));
        Behaviour.Destroy(p.sceneObject);
        Frames();
        Assert.True(d.IsDone);
    }
}
