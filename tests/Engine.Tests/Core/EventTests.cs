/*
 * Exercises GameEvent listeners, the seeded Rng, the scaled and clamped Time, and actions posted
 * to a World from another thread. Each test starts in the new world made by the WorldTest
 * constructor, so a frameCount of 1 means one frame since that start.
 */
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

public class EventTests : WorldTest
{
    [Fact]
    public void RemovingListenersLeavesAuthoredBindings()
    {
        var calls = new List<string>();
        var e = new GameEvent<int, string>();
        e.Bind((n, s) => calls.Add($"authored {n}{s}"));
        Action<int, string> code = (n, s) => calls.Add($"code {n}{s}");
        e.AddListener(code);
        e.AddListener((n, s) => calls.Add($"code2 {n}{s}"));
        e.Invoke(1, "a");
        e.RemoveListener(code);
        e.Invoke(2, "b");
        e.RemoveAllListeners();
        e.Invoke(3, "c");
        Assert.Equal(new[] { "authored 1a", "code 1a", "code2 1a", "authored 2b", "code2 2b", "authored 3c" }, calls);
        Assert.Equal(1, e.AuthoredCount);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void HandlerMayChangeListenersWhileRaised()
    {
        var e = new GameEvent();
        var hits = 0;
        Action? self = null;
        self = () =>
        {
            // The first raise gives 1, because the listener added here is not called by the raise
            // in progress. By the second raise self is gone and the new listener adds 10, making
            // 11.
            hits++;
            e.RemoveListener(self!);
            e.AddListener(() => hits += 10);
        };
        e.AddListener(self);
        e.Invoke();
        Assert.Equal(1, hits);
        e.Invoke();
        Assert.Equal(11, hits);
    }

    [Fact]
    public void SeededRandomRepeatsAndStaysInRange()
    {
        Rng.Seed(7);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Rng.Seed(7);
        var b = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        for (var i = 0; i < 1000; i++)
        {
            var v = Rng.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(Rng.InsideUnitCircle.Length(), 0f, 1.0001f);
            // The upper bound of the int range is exclusive, so only 3 and 4 may come out.
            Assert.InRange(Rng.Range(3, 5), 3, 4);
        }
    }

    [Fact]
    public void TimeScalesClampsAndKeepsRealTime()
    {
        Time.timeScale = 2f;
        Frames(1, 1f); // clamped to a third of a second, then scaled
        Assert.Equal(2f / 3f, Time.deltaTime, 5);
        Assert.Equal(1f, Time.unscaledDeltaTime);
        Assert.Equal(1f, Time.unscaledTime);
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public async Task MainThreadWorkPostedFromAnotherThreadRunsInTheFrame()
    {
        var ran = 0;
        var world = World.Current;
        await Task.Run(() => world.Post(() => ran = Environment.CurrentManagedThreadId));
        Assert.Equal(0, ran);
        // Read after the await, which may resume on a different thread; Frames then runs on this
        // one, and so must the posted action.
        var thread = Environment.CurrentManagedThreadId;
        Frames();
        Assert.Equal(thread, ran);
    }
}
