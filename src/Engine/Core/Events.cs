namespace Artillery.Engine.Core;

/// <summary>
/// Listeners of an event: bindings authored with the scene, and listeners added by code.
/// Removing listeners touches only the code ones. Raising calls the authored bindings first.
/// Both lists are copied on change, so handlers may add or remove listeners while it is raised.
/// </summary>
public abstract class EventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _authored = Array.Empty<TDelegate>();
    private TDelegate[] _listeners = Array.Empty<TDelegate>();

    public int AuthoredCount => _authored.Length;

    public int ListenerCount => _listeners.Length;

    /// <summary>An authored binding: part of the scene data, never removed by code.</summary>
    public void Bind(TDelegate handler) => _authored = [.. _authored, handler];

    public void AddListener(TDelegate handler) => _listeners = [.. _listeners, handler];

    public void RemoveListener(TDelegate handler)
    {
        var i = Array.LastIndexOf(_listeners, handler);
        if (i < 0)
            return;
        var copy = new List<TDelegate>(_listeners);
        copy.RemoveAt(i);
        _listeners = copy.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TDelegate>();

    protected TDelegate[] Authored => _authored;

    protected TDelegate[] Listeners => _listeners;
}

public sealed class GameEvent : EventBase<Action>
{
    public void Invoke()
    {
        foreach (var h in Authored)
            h();
        foreach (var h in Listeners)
            h();
    }
}

public class GameEvent<T> : EventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var h in Authored)
            h(arg);
        foreach (var h in Listeners)
            h(arg);
    }
}

public class GameEvent<T1, T2> : EventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var h in Authored)
            h(a, b);
        foreach (var h in Listeners)
            h(a, b);
    }
}
