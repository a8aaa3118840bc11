namespace Artillery.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, joined to the start of
/// the last one added, or inserted at a time. The sequence itself runs linearly; each tween keeps
/// its own easing.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private float _end;
    private float _lastStart;

    internal Sequence()
    {
        SetEase(Ease.Linear);
    }

    /// <summary>After everything so far.</summary>
    public Sequence Append(Tween t) => Place(_end, t);

    /// <summary>At the same time as the last thing added.</summary>
    public Sequence Join(Tween t) => Place(_lastStart, t);

    public Sequence Insert(float at, Tween t) => Place(Math.Max(0f, at), t);

    /// <summary>A pause after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += Math.Max(0f, seconds);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => Place(_end, Callback(callback));

    public Sequence InsertCallback(float at, Action callback) => Place(Math.Max(0f, at), Callback(callback));

    private static Tween Callback(Action callback)
    {
        var t = new CallbackTween();
        t.OnComplete(callback);
        return t;
    }

    private Sequence Place(float at, Tween t)
    {
        if (t == this || t.InSequence)
            throw new InvalidOperationException("a tween can be in one sequence only, once");
        t.InSequence = true;
        // Kept sorted by start time, ties in the order they were added.
        var i = _items.Count;
        while (i > 0 && _items[i - 1].At > at)
            i--;
        _items.Insert(i, (at, t));
        _lastStart = at;
        _end = Math.Max(_end, at + t.FullDuration);
        Duration = _end;
        return this;
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float p)
    {
        var time = p * Duration;
        if (p >= 1f)
            time = Duration + 1e-6f;
        for (var i = 0; i < _items.Count; i++)
        {
            var (at, tween) = _items[i];
            if (time >= at)
                tween.GoTo(time - at);
        }
    }

    private protected override void Update(float eased)
    {
    }

    private sealed class CallbackTween : Tween
    {
        private protected override void Begin()
        {
        }

        private protected override void Update(float eased)
        {
        }
    }
}
