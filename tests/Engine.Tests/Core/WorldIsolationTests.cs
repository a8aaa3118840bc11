/*
 * Checks that the engine's static facades act on the current world only, so state changed in one
 * world does not show in another. LeaveEverythingChanged dirties the state behind the facades and
 * AssertFresh checks the same state for new-world values, so the tests call them in pairs around a
 * change of world. The isolation is tried between consecutive tests, between parallel tasks,
 * between a current and a non-current world, and across StaticState.ResetAll. Both test classes
 * start a test world in their constructor, which xUnit runs before every test case.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;
using Artillery.Engine.Tweening;
using EnginePhysics = Artillery.Engine.Physics.Physics;

namespace Artillery.Engine.Tests.Core;

/// <summary>Every test gets a whole runtime of its own, even while other test classes run beside it.</summary>
public class WorldIsolationTests
{
    /// <summary>
    /// A moment far from the real time. A fresh clock has no exact value to compare with, so
    /// AssertFresh can only check that the clock is not still set to this one.
    /// </summary>
    private static readonly DateTimeOffset Pinned = new(2001, 2, 3, 4, 5, 6, TimeSpan.Zero);
    /// <summary>
    /// The first number a generator with the default seed gives, drawn from a separate RngState so
    /// that the world's own generator is not advanced by working it out.
    /// </summary>
    private static readonly uint FirstDraw = new RngState(Rng.DefaultSeed).NextUInt();

    public WorldIsolationTests()
    {
        TestWorld.Start();
    }

    /// <summary>
    /// Does nothing on purpose: only its presence in Gui.Backend matters, since AssertFresh expects
    /// null there.
    /// </summary>
    private sealed class NoGui : IGuiBackend
    {
        public GuiPointer Pointer => default;

        public void FillRect(RectF rect, Color color)
        {
        }

        public void OutlineRect(RectF rect, float thickness, Color color)
        {
        }

        public void DrawText(string text, Vector2 topLeft, float size, Color color)
        {
        }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }

    /// <summary>Everything a facade reaches, as a new world has it.</summary>
    internal static void AssertFresh()
    {
        Assert.Empty(World.Current.Objects);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.Null(Gui.Backend);
        Assert.False(Prefs.HasKey("left.over"));
        Assert.Equal("", Loc.CurrentLanguageCode);
        Assert.Equal(-1, Layers.NameToLayer("Left over"));
        Assert.Equal(EnginePhysics.DefaultGravity, EnginePhysics.gravity);
        Assert.Equal(EnginePhysics.DefaultFixedDeltaTime, EnginePhysics.fixedDeltaTime);
        Assert.True(EnginePhysics.queriesHitTriggers);
        Assert.False(DebugDraw.OverlayVisible);
        Assert.NotEqual(Pinned, WallClock.UtcNow);
        // This draw advances the world's generator, so a second call in the same world would
        // compare its second number with FirstDraw. Call this method once per world, before
        // anything else draws.
        Assert.Equal(FirstDraw, Rng.NextUInt());
    }

    /// <summary>Changes everything <see cref="AssertFresh"/> looks at.</summary>
    internal static void LeaveEverythingChanged(string tag)
    {
        // The tag stands last in the text, here and in the log line below, because the
        // side-by-side test tells the worlds apart by how a line ends.
        new SceneObject("left over " + tag).AddComponent<Probe>();
        World.Current.Step(0.1f);
        Screen.SetSize(11, 7);
        Gui.Backend = new NoGui();
        Prefs.SetString("left.over", tag);
        // Loading a table with one language also makes it current, so the language code is no
        // longer empty, and "Key" then reads "Value a" for tag "a".
        Loc.LoadTable("Term\tEnglish [en]\nKey\tValue " + tag + "\n", "Left.tsv");
        Layers.Define(9, "Left over");
        EnginePhysics.gravity = Vector3.Zero;
        EnginePhysics.fixedDeltaTime = 0.01f;
        EnginePhysics.queriesHitTriggers = false;
        DebugDraw.OverlayVisible = true;
        WallClock.Set(Pinned);
        Rng.Seed(99);
        Log.Info("left over " + tag);
    }

    // Rows of one class run one after another: a world left over from an earlier row shows in a later one.
    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    [InlineData("third")]
    public void Each_test_starts_from_a_new_world(string tag)
    {
        AssertFresh();
        LeaveEverythingChanged(tag);
    }

    [Fact]
    public async Task Worlds_of_flows_side_by_side_stay_apart()
    {
        // The first barrier lets neither task change anything until both have started a world; the
        // second lets neither read back until both have written. Without them one task could
        // finish before the other began, and shared state would go unnoticed. The ten-second
        // limits keep a task from waiting forever for a partner that failed.
        using var bothStarted = new Barrier(2);
        using var bothChanged = new Barrier(2);

        Task<(bool Fresh, string Stored, string? Term, int Width, bool OwnLogOnly)> Run(string tag, int width) => Task.Run(() =>
        {
            // Started inside the task, so it becomes current for this flow only; the caller checks
            // afterwards that its own world is still current.
            var world = World.StartNew();
            using var log = Log.Capture();
            bothStarted.SignalAndWait(TimeSpan.FromSeconds(10));
            var fresh = World.Current.Objects.Count == 0;
            LeaveEverythingChanged(tag);
            Screen.SetSize(width, 100);
            bothChanged.SignalAndWait(TimeSpan.FromSeconds(10));
            // Read only after the other task has written its values too, so a shared store, table
            // or screen could show the wrong tag or width. The log check passes over unrelated
            // lines and demands this task's tag at the end of every "left over" line.
            return (fresh && ReferenceEquals(world, World.Current), Prefs.Store.GetString("left.over"), Loc.Get("Key"), Screen.width,
                log.Lines.All(l => !l.Text.Contains("left over", StringComparison.Ordinal) || l.Text.EndsWith(tag, StringComparison.Ordinal)));
        });

        var outer = World.Current;
        var a = Run("a", 300);
        var b = Run("b", 400);
        var results = await Task.WhenAll(a, b);

        Assert.Equal((true, "a", "Value a", 300, true), results[0]);
        Assert.Equal((true, "b", "Value b", 400, true), results[1]);
        // The test's own world is untouched by the worlds its tasks started.
        Assert.Same(outer, World.Current);
        AssertFresh();
    }

    /// <summary>A store that counts the commits asked of it.</summary>
    private sealed class CommitCounter : IKeyValueStore
    {
        private readonly MemoryStore _inner = new();

        public int Commits { get; private set; }

        public bool HasKey(string key) => _inner.HasKey(key);

        public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void Flush() => _inner.Flush();

        /// <summary>
        /// Counts without forwarding to the inner store, so the number shows exactly how often the
        /// world asked for a commit.
        /// </summary>
        public void Commit() => Commits++;
    }

    /// <summary>A facility that notes the world it was given and the steps it was called with.</summary>
    private sealed class Ticker : IWorldFacility
    {
        public World? Owner { get; private set; }

        public List<(FramePhase Phase, float Delta)> Steps { get; } = new();

        /// <summary>
        /// Joins every frame phase of the world passed in, not of World.Current; that difference is
        /// what the test using this class is about.
        /// </summary>
        public void Attach(World world)
        {
            Owner = world;
            foreach (var phase in Enum.GetValues<FramePhase>())
                world.Join(phase, d => Steps.Add((phase, d)));
        }
    }

    [Fact]
    public void Facilities_made_for_a_world_that_is_not_current_join_that_world_frame()
    {
        var current = World.Current;
        // Built with the constructor rather than StartNew, so the world taken above stays the
        // current one.
        var other = new World();
        var ticker = other.Service<Ticker>();
        Assert.Same(other, ticker.Owner);
        Assert.Same(ticker, other.Service<Ticker>());
        var tweens = other.Service<TweensState>();
        var value = 0f;
        tweens.Add(new FloatTween(() => value, v => value = v, 1f, 1f));
        var store = new CommitCounter();
        other.Prefs = store;
        current.Prefs = new CommitCounter();

        current.Step(0.1f);
        // Stepping the current world must not reach the other one: no phase noted, the tween not
        // advanced, no commit.
        Assert.Equal((0, 0f, 0), (ticker.Steps.Count, value, store.Commits));

        other.Step(0.1f);
        // One step runs the three phases once, in this order and with the same delta. Two steps
        // therefore leave six entries, which is why the later check skips six.
        Assert.Equal([(FramePhase.BeforeUpdate, 0.1f), (FramePhase.AfterRoutines, 0.1f), (FramePhase.EndOfFrame, 0.1f)], ticker.Steps);
        other.Step(0.1f);
        Assert.True(value > 0f);
        Assert.Equal(2, store.Commits);

        // A pause and quitting store what was flushed, in the world they happen to.
        other.SetPaused(true);
        other.Quit();
        // Two commits from the two steps, one from the pause and one from quitting. The last two
        // each ran only EndOfFrame, with a delta of zero.
        Assert.Equal(4, store.Commits);
        Assert.Equal([(FramePhase.EndOfFrame, 0f), (FramePhase.EndOfFrame, 0f)], ticker.Steps.Skip(6));
        // Its single commit comes from its own one step; the pause and quit of the other world
        // added none.
        Assert.Equal(1, ((CommitCounter)current.Prefs).Commits);
    }

    [Fact]
    public async Task Work_a_test_hands_to_another_thread_sees_the_test_world()
    {
        var mine = World.Current;
        Prefs.SetString("who", "test");
        // The task starts no world of its own, so both reads have to reach the world that was
        // current when it was queued.
        var seen = await Task.Run(() => (World.Current, Prefs.GetString("who")));
        Assert.Same(mine, seen.Item1);
        Assert.Equal("test", seen.Item2);
    }
}

/// <summary>The one-call reset: it runs every registered reset, so it is process-wide.</summary>
[Collection("Process-wide state")]
public class StaticStateTests
{
    /// <summary>
    /// Static and changed with Interlocked, because the registered callback belongs to the process
    /// and not to one test instance.
    /// </summary>
    private static int _resets;

    public StaticStateTests()
    {
        TestWorld.Start();
    }

    [Fact]
    public void ResetAll_starts_a_new_world_and_runs_the_registered_resets()
    {
        StaticState.Register(() => Interlocked.Increment(ref _resets));
        var before = World.Current;
        WorldIsolationTests.LeaveEverythingChanged("reset");
        // Read just before the reset and compared with "greater than", so increments from earlier
        // resets do not matter.
        var counted = Volatile.Read(ref _resets);

        StaticState.ResetAll();

        Assert.NotSame(before, World.Current);
        Assert.True(Volatile.Read(ref _resets) > counted);
        WorldIsolationTests.AssertFresh();
    }
}
