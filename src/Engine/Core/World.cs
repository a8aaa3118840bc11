using System.Collections.Concurrent;

namespace Artillery.Engine.Core;

/// <summary>What the window side does in a frame; tests run without one.</summary>
public interface IFrameBackend
{
    void PollInput(World world);

    void Render(World world);
}

/// <summary>
/// Everything that exists: objects, behaviours, routines, the clock, scenes and templates,
/// and the frame loop that drives them in a fixed order.
/// </summary>
public sealed partial class World
{
    private static readonly RunOrderComparer ByRunOrder = new();

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _incoming = new();
    // The behaviours with each per-frame hook of their own, in run order: most have none of one or another.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _guis = new();
    private bool _hookListsStale = true;
    private List<Behaviour> _toStart = new();
    private List<Behaviour> _starting = new();
    private readonly List<List<Component>> _batches = new();
    private readonly List<(EngineObject Target, double Due)> _pendingDestroy = new();
    private readonly List<Component> _scratch = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<Action<float>> _tweenPhase = new();
    private readonly List<Action<float>> _physicsPhase = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _sequence;
    private bool _objectsDirty;
    private bool _behavioursDirty;

    public World()
    {
        Routines = new RoutineRunner(this);
        Scenes = new SceneState(this);
    }

    public FrameClock Clock { get; } = new();

    internal RoutineRunner Routines { get; }

    public SceneState Scenes { get; }

    public Dictionary<string, Template> Templates { get; } = new(StringComparer.Ordinal);

    public IFrameBackend? Backend { get; set; }

    /// <summary>This frame's input; the backend fills it when the frame starts, tests write it directly.</summary>
    public Input.InputSnapshot Input { get; } = new();

    /// <summary>Objects that exist, in creation order (destroyed ones drop out at the end of a frame).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public int BehaviourCount => _behaviours.Count + _incoming.Count;

    public bool Paused { get; private set; }

    /// <summary>Queues work from any thread to run on the main thread in the next frame.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Registers a step that advances with game time after the routines (the tween engine).</summary>
    public void AddTweenPhase(Action<float> step) => _tweenPhase.Add(step);

    /// <summary>Registers a step that runs before the per-frame updates with the frame's game-time step (physics).</summary>
    public void AddPhysicsPhase(Action<float> step) => _physicsPhase.Add(step);

    /// <summary>A facility that lives as long as this world (the physics scene, the tween engine), made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _services.Add(typeof(T), s);
        }
        return (T)s;
    }

    /// <summary>One frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        Stepping = true;
        try
        {
            StepPhases(realDelta);
        }
        finally
        {
            Stepping = false;
        }
    }

    /// <summary>True while a frame runs; lists that frame walks must not be reshaped then.</summary>
    internal bool Stepping { get; private set; }

    private void StepPhases(float realDelta)
    {
        Backend?.PollInput(this);
        Clock.Advance(realDelta);
        MergeIncoming();
        RunStarts();
        for (var i = 0; i < _physicsPhase.Count; i++)
            _physicsPhase[i](Clock.DeltaTime);
        RefreshHookLists();
        var list = _updaters;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsLive && b.Started)
                Guard(b, static x => x.CallUpdate(), "OnUpdate");
        }
        Routines.Resume();
        for (var i = 0; i < _tweenPhase.Count; i++)
            _tweenPhase[i](Clock.DeltaTime);
        list = _lateUpdaters;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsLive && b.Started)
                Guard(b, static x => x.CallLateUpdate(), "OnLateUpdate");
        }
        while (_mainThread.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"main-thread work failed: {e}");
            }
        }
        ApplyDestroys();
        Scenes.ApplyPending();
        Compact();
        Backend?.Render(this);
        RunGui();
        // Everything the frame saved reaches the disk in one step, or none of it does.
        Storage.Prefs.Commit();
    }

    /// <summary>The immediate-mode GUI pass over live behaviours, in run order.</summary>
    private void RunGui()
    {
        RefreshHookLists();
        var list = _guis;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsLive && b.Started)
                Guard(b, static x => x.CallGui(), "OnGui");
        }
    }

    /// <summary>Sorts the behaviours out by hook again after some came or went (new ones join only between phases).</summary>
    private void RefreshHookLists()
    {
        if (!_hookListsStale)
            return;
        _hookListsStale = false;
        _updaters.Clear();
        _lateUpdaters.Clear();
        _guis.Clear();
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            var hooks = b.Hooks;
            if ((hooks & FrameHooks.Update) != 0)
                _updaters.Add(b);
            if ((hooks & FrameHooks.LateUpdate) != 0)
                _lateUpdaters.Add(b);
            if ((hooks & FrameHooks.Gui) != 0)
                _guis.Add(b);
        }
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        if (!Stepping)
            MergeIncoming();
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsLive)
                Guard(b, x => x.CallPause(paused), "OnPause");
        }
        Storage.Prefs.Commit();
    }

    public void Quit()
    {
        if (!Stepping)
            MergeIncoming();
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsLive)
                Guard(b, static x => x.CallQuit(), "OnQuit");
        }
        Storage.Prefs.Commit();
    }

    /// <summary>Runs one hook; a hook that throws is logged and the frame goes on with the next one.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call, string hook)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.name}: {b.GetType().Name}.{hook} failed: {e}");
        }
    }

    internal void Register(SceneObject o)
    {
        o.Sequence = ++_sequence;
        _objects.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Sequence = ++_sequence;
        if (c is Behaviour b)
            _incoming.Add(b);
        if (_batches.Count > 0)
        {
            _batches[^1].Add(c);
            return;
        }
        if (!c.sceneObject.ActiveInHierarchy)
            return;
        c.RunCreate();
        if (c is Behaviour live && live.enabled && !c.IsDestroyed && c.sceneObject.ActiveInHierarchy)
            live.RunEnable();
    }

    internal void OnBehaviourLive(Behaviour b)
    {
        if (!b.Started)
            _toStart.Add(b);
    }

    /// <summary>Collects new components until <see cref="EndBatch"/>, which runs their hooks in run order.</summary>
    internal void BeginBatch() => _batches.Add(new List<Component>());

    internal void EndBatch()
    {
        var batch = _batches[^1];
        _batches.RemoveAt(_batches.Count - 1);
        batch.Sort(ByRunOrder);
        CreateThenEnable(batch);
    }

    /// <summary>Creation hooks of every component on an active object, then enable hooks, in run order.</summary>
    private static void CreateThenEnable(IReadOnlyList<Component> ordered)
    {
        foreach (var c in ordered)
        {
            if (!c.Created && !c.IsDestroyed && c.sceneObject.ActiveInHierarchy)
                c.RunCreate();
        }
        foreach (var c in ordered)
        {
            if (c is Behaviour b && b.Created && b.enabled && !b.IsDestroyed && b.sceneObject.ActiveInHierarchy)
                b.RunEnable();
        }
    }

    internal void Activate(SceneObject root)
    {
        _scratch.Clear();
        CollectComponents(root.transform, _scratch, activeOnly: true);
        var list = _scratch.ToArray();
        Array.Sort(list, ByRunOrder);
        CreateThenEnable(list);
    }

    internal void Deactivate(SceneObject root)
    {
        _scratch.Clear();
        CollectComponents(root.transform, _scratch, activeOnly: false);
        var list = _scratch.ToArray();
        Array.Sort(list, ByRunOrder);
        foreach (var c in list)
        {
            if (c is Behaviour b && !b.sceneObject.ActiveInHierarchy)
                b.RunDisable(true);
        }
    }

    private static void CollectComponents(Transform t, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !t.sceneObject.activeSelf)
            return;
        foreach (var c in t.sceneObject.Components)
            into.Add(c);
        foreach (var child in t.Children)
            CollectComponents(child, into, activeOnly);
    }

    internal void Destroy(EngineObject? target, float delay)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (target is Asset)
        {
            target.IsDestroyed = true;
            return;
        }
        if (!(delay > 0f))
            target.DestroyAsked = true;
        _pendingDestroy.Add((target, Clock.Time + Math.Max(0f, delay)));
    }

    private void ApplyDestroys()
    {
        // Destroy hooks may queue more; keep going until nothing due is left.
        for (var guard = 0; guard < 64 && _pendingDestroy.Count > 0; guard++)
        {
            var any = false;
            for (var i = 0; i < _pendingDestroy.Count; i++)
            {
                var (target, due) = _pendingDestroy[i];
                if (due > Clock.Time && !target.IsDestroyed)
                    continue;
                _pendingDestroy.RemoveAt(i--);
                DestroyNow(target);
                any = true;
            }
            if (!any)
                break;
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
            return;
        switch (target)
        {
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(SceneObject root)
    {
        var comps = new List<Component>();
        var objs = new List<SceneObject>();
        CollectTree(root.transform, objs, comps);
        foreach (var c in comps)
        {
            if (c is Behaviour b)
                b.RunDisable(true);
        }
        foreach (var c in comps)
        {
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                c.RunDestroy();
            }
        }
        foreach (var o in objs)
            o.IsDestroyed = true;
        root.transform.DetachFromParent();
        _objectsDirty = true;
        _behavioursDirty = true;
    }

    private static void CollectTree(Transform t, List<SceneObject> objs, List<Component> comps)
    {
        objs.Add(t.sceneObject);
        comps.AddRange(t.sceneObject.Components);
        foreach (var child in t.Children)
            CollectTree(child, objs, comps);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
            b.RunDisable(true);
        c.IsDestroyed = true;
        c.RunDestroy();
        c.sceneObject.RemoveComponent(c);
        _behavioursDirty = true;
    }

    /// <summary>Destroys every object that does not survive scene loads, at once.</summary>
    internal void ClearScene()
    {
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.transform.parent is null && !o.SurvivesSceneLoads)
                DestroyObject(o);
        }
        _pendingDestroy.RemoveAll(static p => p.Target.IsDestroyed);
        Compact();
    }

    private void Compact()
    {
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _objectsDirty = false;
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _incoming.RemoveAll(static b => b.IsDestroyed);
            _behavioursDirty = false;
            _hookListsStale = true;
        }
    }

    private void MergeIncoming()
    {
        if (_incoming.Count == 0)
            return;
        _behaviours.AddRange(_incoming);
        _incoming.Clear();
        _behaviours.Sort(ByRunOrder);
        _hookListsStale = true;
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0)
            return;
        (_toStart, _starting) = (_starting, _toStart);
        _starting.Sort(ByRunOrder);
        for (var i = 0; i < _starting.Count; i++)
        {
            var b = _starting[i];
            if (b.IsLive && !b.Started && !Doomed(b))
                Guard(b, static x => x.CallStart(), "OnStart");
        }
        _starting.Clear();
    }

    /// <summary>A behaviour removed before its first frame never starts: it, or an object it hangs under, is being destroyed.</summary>
    private static bool Doomed(Behaviour b)
    {
        if (b.DestroyAsked)
            return true;
        for (var t = b.sceneObject.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.DestroyAsked)
                return true;
        }
        return false;
    }

    /// <summary>Run order, then creation order; a plain component counts as order 0.</summary>
    private sealed class RunOrderComparer : IComparer<Component>
    {
        public int Compare(Component? a, Component? b)
        {
            var oa = a is Behaviour ba ? ba.RunOrder : 0;
            var ob = b is Behaviour bb ? bb.RunOrder : 0;
            return oa != ob ? oa.CompareTo(ob) : a!.Sequence.CompareTo(b!.Sequence);
        }
    }
}
