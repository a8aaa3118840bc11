using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>A debug line as kept for drawing; it goes once the unscaled clock passes its end.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until);

/// <summary>One world's debug lines (the backend draws and then expires them).</summary>
public sealed class DebugDrawState
{
    /// <summary>More than this many at once are dropped rather than let a runaway loop eat memory.</summary>
    public const int Capacity = 16384;

    private DebugLine[] _lines = new DebugLine[64];

    /// <summary>Lines are kept only while the overlay shows (F3 on the desktop).</summary>
    public bool OverlayVisible { get; set; }
    private int _count;

    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, _count);

    internal void Add(in DebugLine line)
    {
        if (_count == _lines.Length)
        {
            if (_count >= Capacity)
                return;
            Array.Resize(ref _lines, Math.Min(Capacity, _count * 2));
        }
        _lines[_count++] = line;
    }

    /// <summary>Forgets the lines whose time is up at <paramref name="now"/> (a zero-length line lasts one drawing).</summary>
    public void Expire(double now)
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_lines[i].Until > now)
                _lines[kept++] = _lines[i];
        }
        _count = kept;
    }

    public void Clear() => _count = 0;
}

/// <summary>
/// Lines for looking into the game while it runs, shown only while the debug overlay is on (F3 on the
/// desktop). With the overlay off every call returns at once and keeps nothing.
/// </summary>
public static class DebugDraw
{
    public static bool OverlayVisible
    {
        get => World.Current.DebugDraw.OverlayVisible;
        set => World.Current.DebugDraw.OverlayVisible = value;
    }

    /// <summary>A line from a to b, kept for <paramref name="duration"/> real seconds (0: the next drawing only).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var w = World.Current;
        var lines = w.DebugDraw;
        if (!lines.OverlayVisible)
            return;
        lines.Add(new DebugLine(from, to, color, w.Time.UnscaledTime + Math.Max(0f, duration)));
    }

    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color.White);

    /// <summary>A line from <paramref name="origin"/> along <paramref name="direction"/>, its length included.</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);

    public static void Ray(Mathematics.Ray ray, float length, Color color, float duration = 0f) =>
        Line(ray.origin, ray.GetPoint(length), color, duration);
}
