using Artillery.Engine.Core;

namespace Artillery.Engine.Services;

/// <summary>
/// Results of the stand-in services, handed back on the main thread once their latency has passed in real
/// time. A callback that throws is logged and the others still run.
/// </summary>
public sealed class Deliveries
{
    private readonly List<(double Due, long Order, Action Work)> _waiting = new();
    private readonly List<Action> _due = new();
    private long _order;
    private bool _hooked;

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of real time (a frame at least).</summary>
    public static void After(float seconds, Action work)
    {
        var world = World.Current;
        var d = world.Service<Deliveries>();
        if (!d._hooked)
        {
            d._hooked = true;
            world.AddTweenPhase(_ => d.Pump(world));
        }
        // Not finite or negative is no latency.
        var wait = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        d._waiting.Add((world.Clock.UnscaledTime + wait, ++d._order, work));
    }

    /// <summary>Results still to come.</summary>
    public int Pending => _waiting.Count;

    private void Pump(World world)
    {
        if (_waiting.Count == 0)
            return;
        var now = world.Clock.UnscaledTime;
        _due.Clear();
        _waiting.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        var n = 0;
        while (n < _waiting.Count && _waiting[n].Due <= now)
            _due.Add(_waiting[n++].Work);
        _waiting.RemoveRange(0, n);
        foreach (var work in _due)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"[Services] a result handler failed: {e}");
            }
        }
        _due.Clear();
    }
}
