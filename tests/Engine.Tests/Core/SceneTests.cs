/*
 * Covers scene loading, templates, lookups, the transform hierarchy and layers, with the Probe
 * journal as the record of hooks. Load waits for the end of the frame, whereas LoadNow called
 * between frames takes effect at once, so the tests run frames only where the delay matters.
 * Keeper stands for an object that outlives its scene; its static reference outlives worlds too
 * and has to be cleared before each test.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

/// <summary>The usual singleton: the first registers itself, a later duplicate destroys its own object.</summary>
[RunOrder(-200)]
public sealed class Keeper : Behaviour
{
    public static Keeper? I { get; private set; }

    /// <summary>Only the scene tests use it, so they forget it themselves instead of through a process-wide reset.</summary>
    public static void Forget() => I = null;

    protected override void OnCreate()
    {
        if (Alive(I) && I != this)
        {
            Destroy(sceneObject);
            return;
        }
        I = this;
        // Without this the Keeper would be destroyed with its scene when the next one loads.
        sceneObject.KeepAcrossScenes();
    }
}

public class SceneTests : WorldTest
{
    /// <summary>
    /// The base constructor has already started the new world by now. Without this, a Keeper from
    /// an earlier test could still be held in the static property.
    /// </summary>
    public SceneTests() => Keeper.Forget();

    [Fact]
    public void LoadReplacesObjectsButKeepsSurvivorsAndDuplicateSingletonRemovesItself()
    {
        Scenes.Register("A", () =>
        {
            new SceneObject("keeper").AddComponent<Keeper>();
            new SceneObject("a-only").AddComponent<Probe>();
        });
        Scenes.Register("B", () =>
        {
            new SceneObject("keeper-dup").AddComponent<Keeper>();
            new SceneObject("b-only").AddComponent<Probe>();
        });
        Scenes.LoadNow("A");
        var first = Keeper.I;
        Frames();
        Assert.True(Scenes.Load("B"));
        Frames(); // load happens at the end of this frame
        Assert.Equal("B", Scenes.ActiveScene);
        // By the end of this further frame the duplicate, created during the load, has been
        // removed, leaving just the survivor and b-only.
        Frames();
        Assert.Same(first, Keeper.I);
        var names = World.Current.Objects.Select(o => o.name).ToArray();
        Assert.Equal(new[] { "keeper", "b-only" }, names);
        Assert.Contains("a-only:Destroy", Journal);
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndChangesNothing()
    {
        using var log = Log.Capture();
        Assert.False(Scenes.Load("Nowhere"));
        Assert.True(log.Contains(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void FailingBuilderIsLoggedAndLoadCompletes()
    {
        Scenes.Register("Bad", () =>
        {
            new SceneObject("made").AddComponent<Probe>();
            // Thrown after an object has been made: the load must log the error and still run that
            // object's creation hooks.
            throw new InvalidOperationException("boom");
        });
        using var log = Log.Capture();
        Scenes.LoadNow("Bad");
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        Assert.Contains("made:Create", Journal);
    }

    [Fact]
    public void FirstSceneHookRunsOnceAfterObjectsAreUp()
    {
        var calls = new List<string>();
        // Captures the journal at the moment of the call. One entry that already holds Create and
        // Enable shows both that the hook waited for the objects and that the second load did not
        // call it again.
        Scenes.AfterFirstSceneLoad(() => calls.Add(string.Join(",", Journal)));
        Scenes.Register("A", () => new SceneObject("a").AddComponent<Probe>());
        Scenes.LoadNow("A");
        Scenes.LoadNow("A");
        Assert.Equal(new[] { "a:Create,a:Enable" }, calls);
    }

    [Fact]
    public void TemplateRunsHooksInsideTheCallInRunOrder()
    {
        var t = Templates.Register("Unit", root =>
        {
            root.AddComponent<Probe>();
            new SceneObject("turret", root.transform).AddComponent<ProfileProbe>();
        });
        Frames();
        var made = Templates.Get("Unit")!.Create(new Vector3(1, 2, 3), Quaternion.Identity);
        // The whole journal is compared, so neither registering the template nor the frame after
        // it may have run any hooks. The turret leads because ProfileProbe runs at -200, although
        // it is the child and was added last.
        Assert.Equal(new[] { "turret:Create", "Unit:Create", "turret:Enable", "Unit:Enable" }, Journal);
        Assert.Equal(new Vector3(1, 2, 3), made.transform.position);
        // The turret has no local offset, so its world position is the one given to the root.
        Assert.Equal(new Vector3(1, 2, 3), made.transform.Find("turret")!.position);
        Assert.Same(t, Templates.Get("Unit"));
        Assert.Null(Templates.Get("Nope"));
    }

    [Fact]
    public void LookupsByTypeAndTag()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<LateProbe>();
        hidden.SetActive(false);
        var path = new SceneObject("path") { tag = "MainPath" };
        new SceneObject("p1").AddComponent<Probe>();
        new SceneObject("p2").AddComponent<Probe>();

        Assert.Null(Find.First<LateProbe>());
        Assert.NotNull(Find.First<LateProbe>(includeInactive: true));
        Assert.Equal(new[] { "p1", "p2" }, Find.All<Probe>().Where(p => p is not LateProbe).Select(p => p.Label));
        // Counts p1, p2 and the hidden LateProbe, since a lookup by base type also finds
        // subclasses.
        Assert.Equal(3, Find.All<Probe>(includeInactive: true).Count);
        Assert.Same(path, Find.WithTag("MainPath"));
        Assert.Single(Find.AllWithTag("MainPath"));
        Assert.Null(Find.WithTag("Enemy"));
    }

    [Fact]
    public void TransformHierarchyComposesPoses()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // yaw 90: +z turns to +x
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // The child's offset (0, 0, 1) is scaled by 2, turned onto +x and added to the parent's
        // 10, giving 12.
        AssertClose(new Vector3(12, 0, 0), child.transform.position);
        AssertClose(Vector3.UnitX, child.transform.forward);

        child.transform.SetParent(null);
        AssertClose(new Vector3(12, 0, 0), child.transform.position);
        // Detaching keeps the world pose by default, so the parent's scale of 2 moves into the
        // child's own local scale.
        AssertClose(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Equal(0, parent.transform.childCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void LayersAndMasks()
    {
        Layers.Define(8, "Ground");
        Layers.Define(11, "Wreck");
        Assert.Equal(11, Layers.NameToLayer("Wreck"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        var mask = LayerMask.GetMask("Ground", "Wreck", "Nope");
        // The unknown name adds no bit: 256 for layer 8 plus 2048 for layer 11 gives 2304.
        Assert.Equal((1 << 8) | (1 << 11), mask.value);
        Assert.True(mask.Contains(8));
        Assert.False(mask.Contains(0));
    }
}
