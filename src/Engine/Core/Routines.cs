/*
 * Runs coroutines over frames on a single call path. RoutineRunner.Start lists a new Routine and
 * steps it at once to its first wait; each Resume then asks Ready and steps those whose wait is
 * over. A Routine keeps nested enumerators as a stack and records what it waits for. Begin and
 * Stop keep the owner's RoutineCount in balance, and finished routines leave the list only at the
 * end of Resume.
 */
using System.Collections;

namespace Artillery.Engine.Core;

/// <summary>Wait in game seconds (scaled time). Reusable: the routine keeps its own deadline.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Wait in real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);

    public static WaitRealSeconds RealSeconds(float s) => new(s);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>
/// A running coroutine. <c>yield return null</c> waits a frame; a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/> or <see cref="WaitUntil"/> waits as named; an <see cref="IEnumerator"/>
/// runs nested at once; a <see cref="Routine"/> waits until that routine ends.
/// </summary>
public sealed class Routine
{
    private enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        Condition,
        Other,
    }

    /// <summary>
    /// Stack of enumerators: the last one is running, those below wait for it to end.
    /// </summary>
    private readonly List<IEnumerator> _frames = new(2);
    private WaitKind _kind;
    /// <summary>
    /// Deadline in scaled or unscaled time, as _kind says.
    /// </summary>
    private double _until;
    private long _resumeFrame;
    private Func<bool>? _condition;
    private Routine? _other;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// Never begun, so it is not in RoutineCount; being done already, a later Stop returns early
    /// and does not lower the count.
    /// </summary>
    internal static Routine Finished(Behaviour owner) => new(owner) { IsDone = true };

    public void Stop()
    {
        if (IsDone)
            return;
        // Set once only, so the count drops once however often Stop is called.
        IsDone = true;
        _frames.Clear();
        Owner.RoutineCount--;
    }

    internal void Begin(IEnumerator body, World world)
    {
        _frames.Add(body);
        // Must come before Step: a body that ends without waiting calls Stop inside it, which
        // lowers the count again.
        Owner.RoutineCount++;
        Step(world);
    }

    internal bool Ready(World world)
    {
        // Checked before the wait itself, so even a wait of zero seconds lasts until the next
        // frame.
        if (world.Time.FrameCount < _resumeFrame)
            return false;
        return _kind switch
        {
            WaitKind.GameTime => world.Time.Time >= _until,
            WaitKind.RealTime => world.Time.UnscaledTime >= _until,
            WaitKind.Condition => Check(_condition!),
            WaitKind.Other => _other!.IsDone,
            _ => true,
        };
    }

    private bool Check(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Error($"{Owner.name}: routine wait failed: {e}");
            // A throwing condition ends the routine, and false keeps Resume from stepping it.
            Stop();
            return false;
        }
    }

    internal void Step(World world)
    {
        while (!IsDone)
        {
            var top = _frames[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{Owner.name}: routine failed: {e}");
                Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext. The stack is then empty,
            // and removing from it below would throw.
            if (IsDone)
                return;
            // When a nested enumerator ends, the loop goes on with its parent in the same frame;
            // when the last one ends, the routine is done.
            if (!more)
            {
                _frames.RemoveAt(_frames.Count - 1);
                if (_frames.Count == 0)
                    Stop();
                continue;
            }
            _resumeFrame = world.Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    _kind = WaitKind.Frame;
                    return;
                case WaitSeconds s:
                    _kind = WaitKind.GameTime;
                    // The deadline is kept here, not in the wait object: 2 seconds asked for at
                    // time 5 gives 7.
                    _until = world.Time.Time + s.Seconds;
                    return;
                case WaitRealSeconds r:
                    _kind = WaitKind.RealTime;
                    _until = world.Time.UnscaledTime + r.Seconds;
                    return;
                case WaitUntil u:
                    _kind = WaitKind.Condition;
                    _condition = u.Condition;
                    return;
                // Polled through IsDone, so a routine that has already ended still costs one
                // frame.
                case Routine other:
                    _kind = WaitKind.Other;
                    _other = other;
                    return;
                case IEnumerator nested:
                    _frames.Add(nested);
                    continue;
                // Any other yielded value waits one frame, like null.
                default:
                    _kind = WaitKind.Frame;
                    return;
            }
        }
    }
}

internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        // Listed before it begins, so StopAll called from within the body's first step finds it.
        _running.Add(r);
        r.Begin(body, _world);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
        {
            // Only marks routines as done. Removing them here would shift the list under a Resume
            // that is calling into a body.
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Resumes routines whose wait is over; those started during this pass wait for the next frame.</summary>
    public void Resume()
    {
        // New routines are appended past this count, so the pass does not reach them.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.Ready(_world))
                r.Step(_world);
        }
        // Removal waits until the loop is over, so the indices stay valid during it.
        _running.RemoveAll(static r => r.IsDone);
    }
}
