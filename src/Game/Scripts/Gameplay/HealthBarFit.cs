using System.Numerics;
using System.Runtime.InteropServices;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>
/// Keeps the health bars readable on screen, after the billboards have placed them: a bar that would leave the
/// battlefield's part of the screen (below the top bar, inside the window's edges, clear of the fire control and
/// of the capture panel while it shows) is slid back in whole, a bar whose unit is off that part hides (the
/// unit's edge marker stands for it), and a bar that mostly hides behind a nearer one
/// fades, so tanks queued at the base leave one bar to read instead of a stack. One pass a frame serves every bar.
/// </summary>
[RunOrder(210)]
public sealed class HealthBarFit : Behaviour
{
    /// <summary>Pixels kept between a bar and an edge it is held off.</summary>
    public const float Margin = 4f;

    /// <summary>Pixels kept between a bar moved out of a zone and that zone.</summary>
    private const float Clearance = 1f;

    /// <summary>Share of a bar's area a nearer bar may cover before it fades.</summary>
    public const float HiddenShare = 0.1f;

    /// <summary>Alpha of a bar that sits behind a nearer one.</summary>
    public const float FadedAlpha = 0.2f;

    /// <summary>The bar's canvas, moved on screen from its place over the unit.</summary>
    public RectTransform? canvas;

    /// <summary>Fades the bar.</summary>
    public CanvasGroup? group;

    /// <summary>Where the canvas rests under the billboard, in the billboard's own space.</summary>
    public Vector3 restLocal;

    private static readonly List<HealthBarFit> Bars = new();
    private static readonly List<HealthBarFit> ByDepth = new();
    private static long _laidOutFrame = -1;
    private static HudBarBelowMarkers? _hud;
    private static FireControl? _fire;

    static HealthBarFit() => StaticState.Register(() =>
    {
        Bars.Clear();
        ByDepth.Clear();
        _laidOutFrame = -1;
        _hud = null;
        _fire = null;
    });

    private RectF _screen;
    private float _depth;
    private int _listed;
    private bool _offField;

    /// <summary>Where the bar shows this frame, in pixels from the bottom left.</summary>
    public RectF ScreenRect => _screen;

    /// <summary>Whether the bar is faded behind a nearer one, or hidden with its unit off the battlefield's part of the screen.</summary>
    public bool Faded => group is { } g && g.alpha < 1f;

    /// <summary>Whether the bar's unit is off the battlefield's part of the screen, so the bar is hidden.</summary>
    public bool OffField => _offField;

    protected override void OnEnable() => Bars.Add(this);

    protected override void OnDisable() => Bars.Remove(this);

    protected override void OnLateUpdate()
    {
        if (_laidOutFrame == Time.frameCount)
            return;
        _laidOutFrame = Time.frameCount;
        if (Camera.main is { } cam)
            LayOut(cam);
    }

    private static void LayOut(Camera cam)
    {
        var view = new ScreenProjection(cam);
        var camT = cam.transform;
        var w = (float)cam.pixelWidth;
        var h = (float)cam.pixelHeight;
        var field = RectF.MinMax(Margin, Margin, w - Margin, TopOfField(h) - Margin);
        var fire = FireZone(h);
        var capture = CaptureZone();
        var tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);

        ByDepth.Clear();
        foreach (var bar in Bars)
        {
            if (bar.canvas is not { } rt || !Alive(rt))
                continue;
            var t = rt.transform;
            t.localPosition = bar.restLocal;
            var rest = t.position;
            bar._depth = Vector3.Dot(rest - camT.position, camT.forward);
            if (bar._depth <= 0f)
                continue;
            // A unit off the battlefield's part of the screen has its edge marker; its bar would float loose.
            var unit = view.ToScreen(bar.transform.parent?.position ?? bar.transform.position);
            bar._offField = unit.Z <= 0f || !field.Contains(new Vector2(unit.X, unit.Y));
            var r = Project(rt, view);
            var shift = Inside(r, field);
            r = Moved(r, shift);
            var fromFire = Out(r, fire, field, up: true, down: false);
            shift += fromFire;
            r = Moved(r, fromFire);
            var fromCapture = Out(r, capture, field, up: false, down: true);
            shift += fromCapture;
            r = Moved(r, fromCapture);
            bar._screen = r;
            if (shift != Vector2.Zero)
            {
                // Pixels to metres across the view at the bar's depth.
                var metres = 2f * bar._depth * tan / h;
                t.position = rest + (camT.right * shift.X + camT.up * shift.Y) * metres;
            }
            bar._listed = ByDepth.Count;
            ByDepth.Add(bar);
        }

        // Nearest first (in list order among equal depths): a bar mostly behind a nearer one that shows fades.
        // The bars that show are filed by the screen cells they cover, so each bar looks only at those near it.
        CollectionsMarshal.AsSpan(ByDepth).Sort(NearestFirst);
        Shown.Clear();
        for (var i = 0; i < ByDepth.Count; i++)
        {
            var bar = ByDepth[i];
            var hidden = Shown.Covers(bar._screen, HiddenShare * bar._screen.width * bar._screen.height);
            if (bar.group is { } g)
                g.alpha = bar._offField ? 0f : hidden ? FadedAlpha : 1f;
            if (!bar.Faded && !bar._offField)
                Shown.Add(bar._screen);
        }
    }

    private static readonly Comparison<HealthBarFit> NearestFirst = static (a, b) =>
        a._depth != b._depth ? a._depth.CompareTo(b._depth) : a._listed.CompareTo(b._listed);

    private static readonly ScreenCells Shown = new();

    /// <summary>
    /// Rectangles filed by the screen cells they cover (a cell hashes into a fixed table), so the ones a rectangle
    /// overlaps are found among a few instead of all; reused every frame without allocating.
    /// </summary>
    private sealed class ScreenCells
    {
        private const float Cell = 64f;
        private const int Buckets = 1024;
        private const int MaxCellsAcross = 64;
        private readonly int[] _heads = new int[Buckets];
        private int[] _next = new int[256];
        private int[] _rect = new int[256];
        private RectF[] _rects = new RectF[64];
        private readonly List<int> _large = new();
        private int _entries;
        private int _count;

        public void Clear()
        {
            Array.Fill(_heads, -1);
            _large.Clear();
            _entries = 0;
            _count = 0;
        }

        public void Add(RectF r)
        {
            if (_count == _rects.Length)
                Array.Resize(ref _rects, _count * 2);
            _rects[_count] = r;
            if (!Cells(r, out var x0, out var y0, out var x1, out var y1))
            {
                _large.Add(_count++);
                return;
            }
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (_entries == _next.Length)
                    {
                        Array.Resize(ref _next, _entries * 2);
                        Array.Resize(ref _rect, _entries * 2);
                    }
                    var b = Bucket(x, y);
                    _rect[_entries] = _count;
                    _next[_entries] = _heads[b];
                    _heads[b] = _entries++;
                }
            }
            _count++;
        }

        /// <summary>Whether a filed rectangle overlaps <paramref name="r"/> by more than <paramref name="area"/>.</summary>
        public bool Covers(RectF r, float area)
        {
            foreach (var i in _large)
            {
                if (Overlap(r, _rects[i]) > area)
                    return true;
            }
            if (!Cells(r, out var x0, out var y0, out var x1, out var y1))
            {
                for (var i = 0; i < _count; i++)
                {
                    if (Overlap(r, _rects[i]) > area)
                        return true;
                }
                return false;
            }
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    for (var e = _heads[Bucket(x, y)]; e >= 0; e = _next[e])
                    {
                        if (Overlap(r, _rects[_rect[e]]) > area)
                            return true;
                    }
                }
            }
            return false;
        }

        /// <summary>The cells a rectangle covers; false for one too large to file (it is looked at by every query instead).</summary>
        private static bool Cells(RectF r, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = (int)MathF.Floor(Math.Clamp(r.xMin, -1e6f, 1e6f) / Cell);
            y0 = (int)MathF.Floor(Math.Clamp(r.yMin, -1e6f, 1e6f) / Cell);
            x1 = (int)MathF.Floor(Math.Clamp(r.xMax, -1e6f, 1e6f) / Cell);
            y1 = (int)MathF.Floor(Math.Clamp(r.yMax, -1e6f, 1e6f) / Cell);
            return x1 - x0 < MaxCellsAcross && y1 - y0 < MaxCellsAcross;
        }

        private static int Bucket(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) % Buckets);
    }

    /// <summary>The screen rectangle of the canvas, from its corners.</summary>
    private static RectF Project(RectTransform rt, in ScreenProjection view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = view.ToScreen(c);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return RectF.MinMax(x0, y0, x1, y1);
    }

    private static RectF Moved(RectF r, Vector2 by) => new(r.x + by.X, r.y + by.Y, r.width, r.height);

    /// <summary>The smallest move that brings a rectangle inside another (its top edge first when it is too tall).</summary>
    private static Vector2 Inside(RectF r, RectF field)
    {
        var dx = r.xMin < field.xMin ? field.xMin - r.xMin : r.xMax > field.xMax ? field.xMax - r.xMax : 0f;
        var dy = r.yMax > field.yMax ? field.yMax - r.yMax : r.yMin < field.yMin ? field.yMin - r.yMin : 0f;
        return new Vector2(dx, dy);
    }

    /// <summary>
    /// The move that takes a rectangle a pixel clear of a zone upward or downward, or sideways when that is
    /// shorter and keeps it across the field (a zone in a corner would otherwise push it off the screen).
    /// </summary>
    private static Vector2 Out(RectF r, RectF? zone, RectF field, bool up, bool down)
    {
        if (zone is not { } z || Overlap(r, z) <= 0f)
            return Vector2.Zero;
        var best = Vector2.Zero;
        var bestLength = float.MaxValue;
        void Try(Vector2 move)
        {
            if (move.Length() < bestLength)
            {
                best = move;
                bestLength = move.Length();
            }
        }
        if (up)
            Try(new Vector2(0f, z.yMax - r.yMin + Clearance));
        if (down)
            Try(new Vector2(0f, z.yMin - r.yMax - Clearance));
        if (z.xMin - r.width - Clearance >= field.xMin)
            Try(new Vector2(z.xMin - r.xMax - Clearance, 0f));
        if (z.xMax + r.width + Clearance <= field.xMax)
            Try(new Vector2(z.xMax - r.xMin + Clearance, 0f));
        return best;
    }

    private static float Overlap(RectF a, RectF b)
    {
        var w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        var h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    /// <summary>The lower edge of the top bar's backdrop, in pixels from the bottom; the window's top without a battle interface.</summary>
    private static float TopOfField(float h)
    {
        if (!Alive(_hud))
            _hud = Find.First<HudBarBelowMarkers>();
        if (_hud?.backdrop is not { } backdrop || !_hud.sceneObject.ActiveInHierarchy)
            return h;
        return ScreenRectOf(backdrop).yMin;
    }

    /// <summary>The fire control with its reload bar above it, in pixels from the bottom left, while it shows.</summary>
    private static RectF? FireZone(float h)
    {
        if (!Alive(_fire))
            _fire = Find.First<FireControl>();
        if (_fire is null || !_fire.sceneObject.ActiveInHierarchy)
            return null;
        var b = FireControl.ButtonRect;
        var top = b.y - FireControl.ReloadBarGap;
        return RectF.MinMax(b.xMin, h - b.yMax, b.xMax, h - top);
    }

    /// <summary>The capture panel under the top bar, with its backing that reaches past it, while it shows.</summary>
    private static RectF? CaptureZone()
    {
        if (_hud?.hud?.baseCaptureGroup is not { } group || !group.ActiveInHierarchy || group.GetComponent<RectTransform>() is not { } rt)
            return null;
        var r = ScreenRectOf(rt);
        var t = group.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).sceneObject.GetComponent<RectTransform>() is { } child)
            {
                var c = ScreenRectOf(child);
                r = RectF.MinMax(MathF.Min(r.xMin, c.xMin), MathF.Min(r.yMin, c.yMin), MathF.Max(r.xMax, c.xMax), MathF.Max(r.yMax, c.yMax));
            }
        }
        return r;
    }

    private static RectF ScreenRectOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return RectF.MinMax(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }
}
