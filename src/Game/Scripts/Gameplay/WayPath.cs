using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// An ordered list of points that enemy vehicles drive along, open or looped. The points are
/// scene objects, as a rule the direct children of the path's object; their positions are read
/// live, so moving a point moves the path.
/// </summary>
public sealed class WayPath : Behaviour
{
    [Hint("Если включено — собирать waypoints из детей объекта (по порядку в иерархии).")]
    public bool autoCollectChildren = true;

    [Hint("Точки пути. Если autoCollectChildren=true — список заполняется автоматически.")]
    public List<Transform?>? waypoints = new();

    [Hint("Замкнутый путь (после последней — вернёмся к первой).")]
    public bool loop;

    public bool drawGizmos = true;
    public Color gizmoColor = new(1f, 0.85f, 0.2f, 1f);
    public float gizmoSize = 0.6f;

    // Point positions of the current frame: every follower asks for them many times per frame, and
    // reading them once keeps a convoy's along-path searches cheap. A point moved mid-frame counts
    // from the next frame; CollectChildren refreshes at once.
    private Vector3[] _frameCache = Array.Empty<Vector3>();
    private long _frameCacheAt = -1;
    private List<Transform?>? _frameCacheList;
    private bool _frameCacheAny;

    public int Count => waypoints?.Count ?? 0;

    /// <summary>
    /// The point at <paramref name="index"/>: wrapped on a looped path, clamped on an open one;
    /// null when there are no points.
    /// </summary>
    public Transform? GetPoint(int index)
    {
        var n = Count;
        if (n == 0)
            return null;
        var i = loop ? Mod(index, n) : Math.Clamp(index, 0, n - 1);
        return waypoints![i];
    }

    /// <summary>The non-negative remainder of x by m; 0 when m is not positive.</summary>
    public static int Mod(int x, int m) => m <= 0 ? 0 : ((x % m) + m) % m;

    /// <summary>Rebuilds the list from the direct children, inactive ones included, in hierarchy order.</summary>
    public void CollectChildren()
    {
        waypoints ??= new List<Transform?>();
        waypoints.Clear();
        _frameCacheAt = -1;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            waypoints.Add(t.GetChild(i));
    }

    /// <summary>
    /// World positions of the points as of this frame, in list order. A missing or destroyed entry reads
    /// as the nearest existing point before it (else after it); false when no point exists at all.
    /// </summary>
    internal bool TryGetFramePositions(out Vector3[] positions)
    {
        var list = waypoints;
        var n = list?.Count ?? 0;
        var frame = Time.frameCount;
        if (frame != _frameCacheAt || !ReferenceEquals(list, _frameCacheList) || _frameCache.Length != n)
        {
            if (_frameCache.Length != n)
                _frameCache = new Vector3[n];
            _frameCacheAny = Fill(list, _frameCache);
            _frameCacheAt = frame;
            _frameCacheList = list;
        }
        positions = _frameCache;
        return _frameCacheAny;
    }

    private static bool Fill(List<Transform?>? list, Vector3[] into)
    {
        var n = into.Length;
        var first = -1;
        for (var i = 0; i < n; i++)
        {
            var t = list![i];
            if (t is not null && Alive(t.sceneObject))
            {
                into[i] = t.position;
                if (first < 0)
                    first = i;
            }
            else if (first >= 0)
            {
                into[i] = into[i - 1];
            }
        }
        // Entries before the first existing point take that point.
        for (var i = 0; i < first; i++)
            into[i] = into[first];
        return first >= 0;
    }

    /// <summary>Authoring reset: collect the children again.</summary>
    public void ResetToDefaults()
    {
        autoCollectChildren = true;
        CollectChildren();
    }

    protected override void OnCreate()
    {
        if (autoCollectChildren)
            CollectChildren();
    }

    // Shown on the debug overlay: a cross at each point and a line to the next (back to the first on a loop).
    protected override void OnUpdate()
    {
        if (!drawGizmos || !DebugDraw.OverlayVisible || waypoints is null || waypoints.Count == 0)
            return;
        var r = 0.3f * gizmoSize;
        var n = waypoints.Count;
        for (var i = 0; i < n; i++)
        {
            var t = waypoints[i];
            if (t is null || !Alive(t.sceneObject))
                continue;
            var p = t.position;
            DebugDraw.Line(p - new Vector3(r, 0f, 0f), p + new Vector3(r, 0f, 0f), gizmoColor);
            DebugDraw.Line(p - new Vector3(0f, 0f, r), p + new Vector3(0f, 0f, r), gizmoColor);
            DebugDraw.Line(p, p + new Vector3(0f, 2f * r, 0f), gizmoColor);
            if (i + 1 >= n && !loop)
                continue;
            var next = waypoints[(i + 1) % n];
            if (next is not null && Alive(next.sceneObject))
                DebugDraw.Line(p, next.position, gizmoColor);
        }
    }
}
