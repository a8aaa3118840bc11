using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Artillery.Engine.Core;

/// <summary>The per-frame hooks a behaviour type overrides.</summary>
[Flags]
internal enum FrameHooks
{
    Update = 1,
    LateUpdate = 2,
    Gui = 4,
}

/// <summary>
/// A component with a lifecycle: created, enabled, before its first frame, every frame,
/// late in the frame, the immediate-mode GUI pass, pause, quit, disabled and destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, int> Orders = new();

    private bool _enabled = true;

    protected Behaviour()
    {
        RunOrder = Orders.GetOrAdd(GetType(), t =>
            t.GetCustomAttributes(typeof(RunOrderAttribute), true) is [RunOrderAttribute a, ..] ? a.Order : 0);
    }

    public int RunOrder { get; }

    /// <summary>The enabled flag; hooks run only when it is set and the object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed || !Created)
                return;
            if (value && sceneObject.ActiveInHierarchy)
                RunEnable();
            else if (!value && IsLive)
                RunDisable(false);
        }
    }

    /// <summary>Enabled and on an active object, after creation.</summary>
    public bool isActiveAndEnabled => IsLive;

    internal bool IsLive { get; private set; }

    internal bool Started { get; set; }

    internal int RoutineCount { get; set; }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnGui()
    {
    }

    protected virtual void OnPause(bool paused)
    {
    }

    protected virtual void OnQuit()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal override void RunCreate()
    {
        base.RunCreate();
        World.Guard(this, static x => x.OnCreate(), "OnCreate");
    }

    internal void RunEnable()
    {
        if (IsLive || IsDestroyed)
            return;
        IsLive = true;
        World.Current.OnBehaviourLive(this);
        World.Guard(this, static x => x.OnEnable(), "OnEnable");
    }

    /// <summary>Runs the disable hook; routines stop when the object itself goes inactive or dies.</summary>
    internal void RunDisable(bool objectGoingAway)
    {
        if (objectGoingAway)
            StopAllRoutines();
        if (!IsLive)
            return;
        IsLive = false;
        World.Guard(this, static x => x.OnDisable(), "OnDisable");
    }

    internal override void RunDestroy()
    {
        StopAllRoutines();
        if (Created)
            World.Guard(this, static x => x.OnDestroy(), "OnDestroy");
    }

    internal void CallStart()
    {
        Started = true;
        OnStart();
    }

    /// <summary>Which per-frame hooks this kind of behaviour has of its own (the frame loop calls only those).</summary>
    internal FrameHooks Hooks => _hooks ??= FrameHooksOf(GetType());

    private FrameHooks? _hooks;

    private static readonly ConcurrentDictionary<Type, FrameHooks> s_hooks = new();

    private static FrameHooks FrameHooksOf(Type type) => s_hooks.GetOrAdd(type, static t =>
    {
        bool Own(string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (Own(nameof(OnUpdate)) ? FrameHooks.Update : 0) | (Own(nameof(OnLateUpdate)) ? FrameHooks.LateUpdate : 0) | (Own(nameof(OnGui)) ? FrameHooks.Gui : 0);
    });

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallGui() => OnGui();

    internal void CallPause(bool paused) => OnPause(paused);

    internal void CallQuit() => OnQuit();

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || !sceneObject.ActiveInHierarchy)
        {
            Log.Warn($"{name}: routine not started, the object is inactive");
            return Routine.Finished(this);
        }
        return World.Current.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0)
            World.Current.Routines.StopAll(this);
    }

    /// <summary>Destroys an object or component at the end of the frame, or once the delay has passed in game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f) => World.Current.Destroy(target, delay);
}
