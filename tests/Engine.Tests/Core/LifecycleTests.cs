/*
 * Records the hooks that Probe components write to the world's journal and compares them with the
 * order the engine must keep. Scenes registered with Scenes.Register and loaded with LoadNow get
 * their creation hooks as a batch, while objects made directly get them inside AddComponent. Tests
 * usually clear the journal between setup and the frame under study, so exact comparisons see only
 * that frame's hooks. The later tests cover delayed destruction, hooks that throw, and loads asked
 * for in mid-frame.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

public class LifecycleTests : WorldTest
{
    private static void BuildOrderedScene()
    {
        // Created deliberately out of run order.
        new SceneObject("gun").AddComponent<LateProbe>();
        new SceneObject("plain1").AddComponent<Probe>();
        new SceneObject("bars").AddComponent<LastProbe>();
        new SceneObject("profile").AddComponent<ProfileProbe>();
        new SceneObject("client").AddComponent<EarlyProbe>();
        new SceneObject("plain2").AddComponent<Probe>();
    }

    /// <summary>
    /// Sorted by the RunOrder attributes: client -500, profile -200, the two plain probes without
    /// an attribute, gun 100, bars 200. The plain probes tie, so plain1 comes first because it was
    /// created first.
    /// </summary>
    private static readonly string[] RunOrder = { "client", "profile", "plain1", "plain2", "gun", "bars" };

    // Objects made one by one before a frame run their creation hooks at once; every frame phase is still ordered.
    [Theory]
    [InlineData("Create", true)]
    [InlineData("Enable", true)]
    [InlineData("Start", true)]
    [InlineData("Start", false)]
    [InlineData("Update", true)]
    [InlineData("Update", false)]
    [InlineData("Late", true)]
    [InlineData("Late", false)]
    [InlineData("Gui", true)]
    [InlineData("Gui", false)]
    public void EveryPhaseFollowsRunOrderThenCreationOrder(string hook, bool inOneScene)
    {
        // Create and Enable are only tried through a scene, since a direct build would journal
        // them in creation order, with gun first.
        if (inOneScene)
        {
            Scenes.Register("S", BuildOrderedScene);
            Scenes.LoadNow("S");
        }
        else
        {
            BuildOrderedScene();
        }
        Frames();
        Assert.Equal(RunOrder.Select(n => $"{n}:{hook}"), Only(hook));
    }

    [Fact]
    public void SceneRunsAllCreatesThenAllEnablesAndFramePhasesInOrder()
    {
        Scenes.Register("S", () =>
        {
            new SceneObject("b").AddComponent<Probe>();
            new SceneObject("a").AddComponent<ProfileProbe>();
        });
        Scenes.LoadNow("S");
        // The builder makes b first, but a is a ProfileProbe at -200 and goes ahead of it. Both
        // creates come before either enable, so in a scene an OnEnable can count on the other
        // objects having been created.
        Assert.Equal(new[] { "a:Create", "b:Create", "a:Enable", "b:Enable" }, Journal);
        Journal.Clear();
        Frames();
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update", "a:Late", "b:Late", "a:Gui", "b:Gui" }, Journal);
    }

    [Fact]
    public void PauseAndQuitReachLiveBehavioursInRunOrder()
    {
        Scenes.Register("S", BuildOrderedScene);
        Scenes.LoadNow("S");
        Frames();
        Journal.Clear();
        World.Current.SetPaused(true);
        World.Current.Quit();
        // No frame runs after the two calls, so both sets of hooks must have been delivered within
        // SetPaused and Quit themselves.
        Assert.Equal(RunOrder.Select(n => $"{n}:Pause(True)").Concat(RunOrder.Select(n => $"{n}:Quit")), Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = Make<Probe>("host");
        Frames();
        host.onUpdate = p =>
        {
            // The callback clears itself first, otherwise each later frame would make another
            // "late" object and upset the second comparison.
            p.onUpdate = null;
            new SceneObject("late").AddComponent<Probe>();
        };
        Journal.Clear();
        Frames();
        // Created and enabled inside the call, but no update in the frame it was made in.
        Assert.Equal(new[] { "host:Update", "late:Create", "late:Enable", "host:Late", "host:Gui" }, Journal);
        Journal.Clear();
        Frames();
        // The newcomer's start comes before the updates of that frame, even ahead of host, which
        // was created earlier.
        Assert.Equal(new[] { "late:Start", "host:Update", "late:Update" }, Journal.Take(3));
    }

    [Fact]
    public void DisabledBehaviourSkipsFramesAndStartsWhenFirstEnabled()
    {
        var obj = new SceneObject("x");
        var p = obj.AddComponent<Probe>();
        p.enabled = false;
        // AddComponent has already run Create and Enable by the time enabled is set to false, so
        // the journal holds all three. Only the start is still owed, and it is held back until the
        // probe is enabled in a frame.
        Assert.Equal(new[] { "x:Create", "x:Enable", "x:Disable" }, Journal);
        Journal.Clear();
        Frames(2);
        Assert.Empty(Journal);
        p.enabled = true;
        Frames();
        // Enable comes from the assignment itself; Start and the phases after it come from the
        // frame, and Create is not repeated.
        Assert.Equal(new[] { "x:Enable", "x:Start", "x:Update", "x:Late", "x:Gui" }, Journal);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnlyWhenActivated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.transform);
        // The child is active itself but sits under an inactive parent, so adding the component
        // runs no hooks, and neither does the frame that follows.
        child.AddComponent<Probe>();
        Frames();
        Assert.Empty(Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "child:Create", "child:Enable" }, Journal);
        Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "child:Disable" }, Journal);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var victim = Make<Probe>("victim");
        // A LateProbe updates after the plain victim, so its callback looks at the victim after
        // Destroy was called but in the same frame.
        var killer = Make<LateProbe>("killer");
        var child = new SceneObject("child", victim.transform).AddComponent<Probe>();
        Frames();
        var aliveDuringFrame = true;
        victim.onUpdate = p => Behaviour.Destroy(p.sceneObject);
        killer.onUpdate = _ => aliveDuringFrame = EngineObject.Alive(victim.sceneObject);
        Journal.Clear();
        Frames();
        Assert.True(aliveDuringFrame);
        Assert.False(EngineObject.Alive(victim.sceneObject));
        Assert.False(EngineObject.Alive(child));
        Assert.Contains("victim:Late", Journal);
        // Disabling runs through the whole hierarchy, parent first, before any OnDestroy is
        // called.
        Assert.Equal(new[] { "victim:Disable", "child:Disable", "victim:Destroy", "child:Destroy" },
            Journal.Where(j => j.EndsWith("Disable") || j.EndsWith("Destroy")));
        Assert.DoesNotContain(World.Current.Objects, o => o.name == "victim");
        Journal.Clear();
        Frames();
        Assert.DoesNotContain(Journal, j => j.StartsWith("victim") || j.StartsWith("child"));
    }

    [Fact]
    public void AnObjectDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var doomed = Make<Probe>("doomed");
        var child = new SceneObject("child", doomed.transform).AddComponent<Probe>();
        var self = Make<Probe>("self");
        var later = Make<Probe>("later");
        // Three cases before the first frame: a whole object with a child, a single component, and
        // an object with a delay. Only the delayed one is still due to live through the frame, so
        // only it starts.
        Behaviour.Destroy(doomed.sceneObject);
        Behaviour.Destroy(self);
        Behaviour.Destroy(later.sceneObject, 0.5f);
        Journal.Clear();
        Frames();
        Assert.DoesNotContain("doomed:Start", Journal);
        Assert.DoesNotContain("child:Start", Journal);
        Assert.DoesNotContain("self:Start", Journal);
        Assert.Contains("later:Start", Journal);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var p = Make<Probe>("p");
        Behaviour.Destroy(p.sceneObject, 0.5f);
        // After 29 frames the clock stands at about 0.483 s, short of 0.5; after 31 it is at about
        // 0.517. Frame 30 lands on the deadline, where float rounding could tip it either way, so
        // it is not checked by itself.
        Frames(29, 1f / 60f);
        Assert.True(EngineObject.Alive(p));
        Frames(2, 1f / 60f);
        Assert.False(EngineObject.Alive(p));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var p = Make<Probe>("p");
        Behaviour.Destroy(p);
        Frames();
        Assert.False(EngineObject.Alive(p));
        Assert.True(EngineObject.Alive(p.sceneObject));
        // Destroying the component alone must also drop it from the object's lookups, while the
        // object lives on.
        Assert.Null(p.sceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheRestStillRun()
    {
        using var log = Log.Capture();
        Scenes.Register("S", () =>
        {
            // Setting onCreate after AddComponent works only because a scene holds the creation
            // hooks until the builder has returned. Outside a scene load OnCreate would already
            // have run.
            new SceneObject("bad").AddComponent<Probe>().onCreate = _ => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Probe>();
        });
        Scenes.LoadNow("S");
        Assert.Contains("good:Enable", Journal);
        Assert.True(log.Contains(LogLevel.Error, "OnCreate failed"));

        var routineOwner = Make<Probe>("waiter");
        // Starting the routine only reaches its yield; the condition throws when a frame checks
        // it. The routine must then end instead of being retried for ever, and the error goes to
        // the log.
        var r = routineOwner.Run(WaitThatThrows());
        Frames(2);
        Assert.True(r.IsDone);
        Assert.True(log.Contains(LogLevel.Error, "routine wait failed"));
    }

    private static System.Collections.IEnumerator WaitThatThrows()
    {
        yield return Wait.Until(() => throw new InvalidOperationException("bad wait"));
    }

    [Fact]
    public void LoadNowDuringAFrameWaitsForTheEndOfTheFrame()
    {
        Scenes.Register("A", () => Make<Probe>("a"));
        Scenes.Register("B", () => Make<Probe>("b"));
        Scenes.LoadNow("A");
        Frames();
        var a = Find.First<Probe>()!;
        // Scene a is in the middle of its update here, so replacing the objects at once would pull
        // them from under the running loops. The a:Late entry shows that the frame was finished
        // for the old scene first.
        a.onUpdate = _ => Scenes.LoadNow("B");
        Frames(); // the load asked for in the update lands after the frame's loops
        Assert.Equal("B", Scenes.ActiveScene);
        Assert.Contains("a:Late", Journal);
    }
}
