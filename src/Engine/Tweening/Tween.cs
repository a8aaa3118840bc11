using Artillery.Engine.Core;

namespace Artillery.Engine.Tweening;

/// <summary>
/// An animation over game time: it waits out its delay, then runs for its duration, easing its
/// progress. Killing it stops it where it stands unless asked to complete it. Once created and
/// running it allocates nothing per frame.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;

    /// <summary>What the tween animates, for killing all the tweens of one object at once.</summary>
    public object? Target { get; set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Tweens.DefaultEase;

    public float Overshoot { get; private set; } = Easing.DefaultOvershoot;

    /// <summary>Not killed and not complete.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Past its delay and not yet complete.</summary>
    public bool IsPlaying => IsActive && _started;

    /// <summary>Inside a sequence, which drives it instead of the engine.</summary>
    public bool InSequence { get; internal set; }

    private Action? _onComplete;

    /// <summary>Delay plus duration.</summary>
    public float FullDuration => Delay + Duration;

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        Ease = ease;
        Overshoot = overshoot;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            GoTo(FullDuration + 1e-6f);
        IsActive = false;
    }

    /// <summary>Moves on by a frame of game time; false once it is done.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
            return false;
        _elapsed += dt;
        GoTo(_elapsed);
        return IsActive;
    }

    /// <summary>Sets the tween to <paramref name="time"/> seconds after it was started, delay included.</summary>
    internal void GoTo(float time)
    {
        if (!IsActive || time < Delay)
            return;
        if (!_started)
        {
            _started = true;
            Begin();
        }
        var local = time - Delay;
        var p = Duration <= 0f ? 1f : Math.Min(1f, local / Duration);
        Apply(p);
        if (local >= Duration)
            Finish();
    }

    /// <summary>Applies progress <paramref name="p"/> (0..1, not yet eased).</summary>
    private protected virtual void Apply(float p) => Update(Easing.Evaluate(Ease, p, Overshoot));

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"A tween's completion callback failed: {e}");
        }
    }

    /// <summary>Reads the start values, when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the eased progress.</summary>
    private protected abstract void Update(float eased);
}

/// <summary>Drives the running tweens of one world in game time.</summary>
public sealed class TweensState : IWorldFacility
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private bool _stepping;

    void IWorldFacility.Attach(World world) => world.Join(FramePhase.AfterRoutines, Step);

    /// <summary>Tweens the engine drives (not those inside sequences).</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
            {
                if (t.IsActive && !t.InSequence)
                    n++;
            }
            foreach (var t in _added)
            {
                if (t.IsActive && !t.InSequence)
                    n++;
            }
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (_stepping)
            _added.Add(t);
        else
            _running.Add(t);
    }

    private void Step(float dt)
    {
        _stepping = true;
        try
        {
            var kept = 0;
            for (var i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (t.InSequence || !t.IsActive)
                    continue;
                try
                {
                    t.Advance(dt);
                }
                catch (Exception e)
                {
                    Log.Error($"A tween failed and was stopped: {e}");
                    t.Kill();
                }
                if (t.IsActive)
                    _running[kept++] = t;
            }
            _running.RemoveRange(kept, _running.Count - kept);
        }
        finally
        {
            _stepping = false;
        }
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    internal int Kill(object target, bool complete)
    {
        var n = KillIn(_running, target, complete);
        return n + KillIn(_added, target, complete);
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        // Completing can start other tweens; walk a count fixed up front.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && !t.InSequence && Matches(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static bool Matches(object? tweenTarget, object target) =>
        tweenTarget is not null && (ReferenceEquals(tweenTarget, target)
            || (target is UI.RectTransform rt && ReferenceEquals(tweenTarget, rt.transform)));
}
