using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels, scaled by the canvas scaler.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle in the world, placed by its transform and seen through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. Screen canvases draw over the world canvases, in sort
/// order (ties in creation order); a nested canvas keeps its parent's order unless it sorts itself.
/// </summary>
[RunOrder(-100)]
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;

    /// <summary>A nested canvas with its own sort order instead of its parent's.</summary>
    public bool overrideSorting;

    /// <summary>The camera a world-space canvas is seen through; the main camera when not set.</summary>
    public Camera? worldCamera;

    // Goes up whenever a canvas comes or goes, so the cached parent canvas below is looked up again.
    private static int s_canvasesChanged;

    private CanvasScaler? _scaler;
    private bool _scalerLooked;
    private Canvas? _parentCanvas;
    private long _parentStamp = -1;
    private int _parentSeen = -1;

    public RectTransform rectTransform => sceneObject.Rect();

    /// <summary>True when no canvas above it: it sizes and places itself.</summary>
    public bool isRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one (cached until a re-parenting above it or a canvas comes or goes).</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            var stamp = transform.hierarchyStamp;
            if (stamp == _parentStamp && _parentSeen == s_canvasesChanged)
                return _parentCanvas;
            _parentCanvas = null;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { } c)
                {
                    _parentCanvas = c;
                    break;
                }
            }
            (_parentStamp, _parentSeen) = (stamp, s_canvasesChanged);
            return _parentCanvas;
        }
    }

    /// <summary>The root canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>Draws on its own: a root canvas or a nested one with its own sort order.</summary>
    internal bool DrawsSeparately => isRootCanvas || overrideSorting;

    /// <summary>The sort order this canvas draws at.</summary>
    public int EffectiveSortingOrder => DrawsSeparately ? sortingOrder : rootCanvas.EffectiveSortingOrder;

    /// <summary>Interface pixels to screen pixels for a screen canvas.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode != RenderMode.ScreenSpaceOverlay)
                return 1f;
            return root.Scaler is { } s ? s.ScaleFor(Screen.width, Screen.height) : 1f;
        }
    }

    internal CanvasScaler? Scaler
    {
        get
        {
            if (!_scalerLooked || _scaler is { IsDestroyed: true })
            {
                _scaler = sceneObject.GetComponent<CanvasScaler>();
                _scalerLooked = true;
            }
            return _scaler;
        }
    }

    internal void ForgetScaler() => _scalerLooked = false;

    /// <summary>The camera that sees this canvas; null for a screen overlay.</summary>
    public Camera? EventCamera => rootCanvas.renderMode == RenderMode.WorldSpace ? (worldCamera is { IsDestroyed: false } ? worldCamera : Camera.main) : null;

    internal Vector2 RootSize(RectTransform rt)
    {
        if (renderMode == RenderMode.WorldSpace)
            return rt.sizeDelta;
        var s = scaleFactor;
        return new Vector2(Screen.width / s, Screen.height / s);
    }

    internal Matrix4x4 RootMatrix()
    {
        if (renderMode == RenderMode.WorldSpace)
            return transform.localToWorld;
        var s = scaleFactor;
        return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
    }

    protected override void OnCreate()
    {
        Interlocked.Increment(ref s_canvasesChanged);
        var rt = sceneObject.Rect();
        rt.ForgetCanvas();
        if (isRootCanvas)
            rt.pivot = new Vector2(0.5f, 0.5f);
    }

    protected override void OnEnable() => World.Current.Service<CanvasRegistry>().Add(this);

    protected override void OnDisable() => World.Current.Service<CanvasRegistry>().Remove(this);

    protected override void OnDestroy() => Interlocked.Increment(ref s_canvasesChanged);

    /// <summary>Lays out every live canvas now, as the drawing would, so positions and sizes can be read at once.</summary>
    public static void ForceUpdateCanvases() => World.Current.Service<CanvasRegistry>().UpdateLayouts();
}

/// <summary>Scales a screen canvas with the window, against the resolution it was laid out for.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height, between them a blend in log space.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale in constant-pixel mode.</summary>
    public float scaleFactor = 1f;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return scaleFactor > 0f ? scaleFactor : 1f;
        var w = MathF.Log2(screenWidth / referenceResolution.X);
        var h = MathF.Log2(screenHeight / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}

/// <summary>Fades a subtree and decides whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;

    /// <summary>False lets the pointer through this subtree to what lies below.</summary>
    public bool blocksRaycasts = true;

    // Groups anywhere that ignore their parents; while there are none, a subtree faded out wholly stays so all the
    // way down, and the interface's walk can pass it by.
    private static int s_ignoringParents;
    private bool _ignoreParentGroups;

    /// <summary>The groups above this one have no say here.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value == _ignoreParentGroups)
                return;
            _ignoreParentGroups = value;
            Interlocked.Add(ref s_ignoringParents, value ? 1 : -1);
        }
    }

    /// <summary>True while no group anywhere ignores its parents.</summary>
    internal static bool NoneIgnoreParents => Volatile.Read(ref s_ignoringParents) == 0;

    internal override void RunDestroy()
    {
        base.RunDestroy();
        ignoreParentGroups = false;
    }
}

/// <summary>The live canvases of a world, in the order they draw.</summary>
public sealed class CanvasRegistry
{
    private static readonly DrawOrder Order = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Canvases that draw on their own: world ones first, then screen ones by sort order. The registry keeps its
    /// canvases in that order and sorts them again only when a sort order, a render mode or the nesting changed.
    /// </summary>
    public IReadOnlyList<Canvas> DrawList
    {
        get
        {
            if (!InOrder())
            {
                // An insertion sort of an order that was mostly kept is quick and, unlike the library sort with a
                // comparer, allocates nothing.
                for (var i = 1; i < _canvases.Count; i++)
                {
                    var c = _canvases[i];
                    var j = i - 1;
                    for (; j >= 0 && Order.Compare(_canvases[j], c) > 0; j--)
                        _canvases[j + 1] = _canvases[j];
                    _canvases[j + 1] = c;
                }
            }
            _sorted.Clear();
            for (var i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (!c.IsDestroyed && c.isActiveAndEnabled && c.DrawsSeparately)
                    _sorted.Add(c);
            }
            return _sorted;
        }
    }

    private bool InOrder()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            if (Order.Compare(_canvases[i - 1], _canvases[i]) > 0)
                return false;
        }
        return true;
    }

    internal void UpdateLayouts()
    {
        var list = DrawList;
        for (var i = 0; i < list.Count; i++)
            LayoutRebuilder.RebuildTree(list[i].rectTransform);
    }

    private sealed class DrawOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            var wa = a!.rootCanvas.renderMode == RenderMode.WorldSpace;
            var wb = b!.rootCanvas.renderMode == RenderMode.WorldSpace;
            if (wa != wb)
                return wa ? -1 : 1;
            var oa = a.EffectiveSortingOrder;
            var ob = b.EffectiveSortingOrder;
            if (oa != ob)
                return oa.CompareTo(ob);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
