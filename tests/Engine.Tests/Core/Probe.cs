/*
 * Provides the recording behaviours and the base class that the engine's core tests build on. A
 * Probe writes a line to the journal held as a service of the current world, and tests read it
 * back through WorldTest. The subclasses differ only in run order, where lower numbers go first.
 */
using System.Collections;
using Artillery.Engine.Core;

namespace Artillery.Engine.Tests.Core;

/// <summary>The hooks probes received in one world, as "name:Hook".</summary>
public sealed class ProbeJournal : List<string>
{
}

/// <summary>Writes each hook it receives to its world's journal, as "name:Hook".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Looked up through World.Current on each use, so a new world brings its own journal and no
    /// entries leak between tests.
    /// </summary>
    public static ProbeJournal Journal => World.Current.Service<ProbeJournal>();

    public Action<Probe>? onCreate;
    public Action<Probe>? onUpdate;

    public string Label => sceneObject.name;

    protected override void OnCreate()
    {
        Journal.Add($"{Label}:Create");
        // Called after the journal entry is written, so the entry stands even if the callback
        // throws.
        onCreate?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Label}:Enable");

    protected override void OnStart() => Journal.Add($"{Label}:Start");

    protected override void OnUpdate()
    {
        Journal.Add($"{Label}:Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add($"{Label}:Late");

    protected override void OnGui() => Journal.Add($"{Label}:Gui");

    protected override void OnPause(bool paused) => Journal.Add($"{Label}:Pause({paused})");

    protected override void OnQuit() => Journal.Add($"{Label}:Quit");

    protected override void OnDisable() => Journal.Add($"{Label}:Disable");

    protected override void OnDestroy() => Journal.Add($"{Label}:Destroy");

    public Routine Run(IEnumerator body) => StartRoutine(body);
}

[RunOrder(-500)]
public sealed class EarlyProbe : Probe
{
}

[RunOrder(-200)]
public sealed class ProfileProbe : Probe
{
}

[RunOrder(100)]
public sealed class LateProbe : Probe
{
}

[RunOrder(200)]
public sealed class LastProbe : Probe
{
}

/// <summary>Starts every test from a new world of its own.</summary>
public abstract class WorldTest
{
    protected const float Dt = 1f / 60f;

    protected WorldTest()
    {
        // xUnit makes a new instance of the class for each test, so this runs before every one,
        // and before the constructor body of a derived class.
        TestWorld.Start();
    }

    protected static List<string> Journal => Probe.Journal;


    /// <summary>
    /// Outside a scene load the creation hooks have run by the time this returns, so onCreate set
    /// on the result comes too late.
    /// </summary>
    protected static T Make<T>(string name) where T : Probe, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// The colon makes the whole hook name match, so a hook with an argument needs its full text,
    /// such as Pause(True).
    /// </summary>
    protected static string[] Only(string hook) => Journal.Where(j => j.EndsWith(":" + hook, StringComparison.Ordinal)).ToArray();
}
