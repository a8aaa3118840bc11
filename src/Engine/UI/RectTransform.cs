using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of its own size), the pivot's offset from the anchors and the size
/// beyond the anchors' span. Local space has its origin at the pivot, x right and y up; rotation
/// and scale are the object's transform's. On a screen-overlay canvas "world" means screen pixels
/// from the bottom left.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    private Transform? _parentOf;
    private RectTransform? _parentRect;
    private Canvas? _canvas;
    private bool _canvasLooked;

    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    public Quaternion localRotation
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    /// <summary>The rectangle of the parent object, if it has one.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            // A parent that had no rectangle when last asked may have been given one since.
            if (p != _parentOf || (_parentRect is null && p is not null))
            {
                _parentOf = p;
                _parentRect = p?.sceneObject.GetComponent<RectTransform>();
            }
            return _parentRect is { IsDestroyed: false } ? _parentRect : null;
        }
    }

    /// <summary>The canvas on this very object, if any.</summary>
    internal Canvas? OwnCanvas
    {
        get
        {
            if (!_canvasLooked || _canvas is { IsDestroyed: true })
            {
                _canvas = sceneObject.GetComponent<Canvas>();
                _canvasLooked = true;
            }
            return _canvas;
        }
    }

    internal void ForgetCanvas() => _canvasLooked = false;

    /// <summary>A root canvas decides its own size and place; everything else follows its parent.</summary>
    internal bool IsRootCanvas => OwnCanvas is { } c && c.isRootCanvas;

    /// <summary>The rectangle in local space: its corner is at minus the pivot times the size.</summary>
    public RectF rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            if (IsRootCanvas)
                return OwnCanvas!.RootSize(this);
            var p = parentRect;
            var parentSize = p is null ? Vector2.Zero : p.rect.size;
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 localPivotPosition
    {
        get
        {
            var p = parentRect;
            if (p is null || IsRootCanvas)
                return anchoredPosition;
            var pr = p.rect;
            var lo = pr.position + anchorMin * pr.size;
            var hi = pr.position + anchorMax * pr.size;
            return lo + (hi - lo) * pivot + anchoredPosition;
        }
    }

    /// <summary>Local to the parent's local space: scale, rotate, then move the pivot into place.</summary>
    public Matrix4x4 localToParent
    {
        get
        {
            var at = localPivotPosition;
            return Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(at.X, at.Y, 0f);
        }
    }

    /// <summary>Local to world (screen pixels for an overlay canvas, metres for a world-space one).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            if (IsRootCanvas)
                return OwnCanvas!.RootMatrix();
            var p = parentRect;
            return p is not null ? localToParent * p.localToWorld
                : transform.parent is { } tp ? localToParent * tp.localToWorld : localToParent;
        }
    }

    /// <summary>
    /// This rectangle inside a parent rectangle known already, as the interface's walk computes it top
    /// down: the same as <see cref="rect"/> and <see cref="localToParent"/> without climbing the parents.
    /// </summary>
    internal void PlaceIn(RectF parent, out RectF local, out Matrix4x4 toParent)
    {
        var size = (anchorMax - anchorMin) * parent.size + sizeDelta;
        local = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var lo = parent.position + anchorMin * parent.size;
        var hi = parent.position + anchorMax * parent.size;
        var at = lo + (hi - lo) * pivot + anchoredPosition;
        toParent = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(at.X, at.Y, 0f);
    }

    /// <summary>Bottom left, top left, top right, bottom right, in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var m = localToWorld;
        var r = rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = parentRect;
        var parentSize = p is null ? 0f : axis == 0 ? p.rect.width : p.rect.height;
        var span = axis == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        if (axis == 0)
            sizeDelta.X = size - span * parentSize;
        else
            sizeDelta.Y = size - span * parentSize;
    }

    /// <summary>Anchors spread over the whole parent with no offset, so the rectangle covers it exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    public void SetAsLastSibling()
    {
        var p = transform.parent;
        if (p is null)
            return;
        var list = p.Children;
        list.Remove(transform);
        list.Add(transform);
    }

    public void SetAsFirstSibling()
    {
        var p = transform.parent;
        if (p is null)
            return;
        var list = p.Children;
        list.Remove(transform);
        list.Insert(0, transform);
    }
}

/// <summary>Interface objects: every one has a rectangle.</summary>
public static class UiObjects
{
    /// <summary>A new interface object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, RectTransform? parent)
    {
        var o = new SceneObject(name, parent?.transform);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Rect(this SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
