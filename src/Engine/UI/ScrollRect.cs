using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>Takes a press that moved: called with screen points (pixels from the bottom left).</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 screenPoint);

    void OnDrag(Vector2 screenPoint);

    void OnEndDrag(Vector2 screenPoint);
}

/// <summary>Takes the wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    /// <summary>Wheel steps; positive rolls away from the player.</summary>
    void OnScroll(float steps);
}

/// <summary>
/// Clips what lies below it to its rectangle, in drawing and for the pointer alike. Clipping follows
/// the rectangle's screen bounds, so it serves screen canvases; on a world canvas nothing is clipped.
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A view onto content larger than its viewport, moved by dragging and by the wheel. The content is
/// kept inside its bounds: it never shows empty space past its edges, and content smaller than the
/// viewport sits where its pivot says (a top-left pivot keeps it at the top left). There is no
/// inertia, so the content stops where the pointer lets go.
/// </summary>
[RunOrder(100)]
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    public RectTransform? content;

    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;

    /// <summary>Interface units the content moves per wheel step.</summary>
    public float scrollSensitivity = 60f;

    private Vector2 _pressLocal;
    private Vector2 _contentAtPress;
    private bool _dragging;

    private RectTransform View => viewport is { IsDestroyed: false } v ? v : sceneObject.Rect();

    public void OnBeginDrag(Vector2 screenPoint)
    {
        if (content is not { IsDestroyed: false } c || !RectTransformUtility.ScreenPointToLocalPointInRectangle(View, screenPoint, null, out _pressLocal))
            return;
        _contentAtPress = c.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(Vector2 screenPoint)
    {
        if (!_dragging || content is not { IsDestroyed: false } c || !RectTransformUtility.ScreenPointToLocalPointInRectangle(View, screenPoint, null, out var local))
            return;
        var moved = ViewToContentParent(c, local - _pressLocal);
        c.anchoredPosition = new Vector2(
            horizontal ? _contentAtPress.X + moved.X : c.anchoredPosition.X,
            vertical ? _contentAtPress.Y + moved.Y : c.anchoredPosition.Y);
        Clamp();
    }

    public void OnEndDrag(Vector2 screenPoint) => _dragging = false;

    public void OnScroll(float steps)
    {
        if (content is not { IsDestroyed: false } c)
            return;
        var b = ContentInView(c);
        var view = View.rect;
        // The wheel scrolls down the content while it is taller than the view, else along it.
        var step = steps * scrollSensitivity;
        var move = vertical && b.height > view.height ? new Vector2(0f, -step)
            : horizontal ? new Vector2(step, 0f)
            : Vector2.Zero;
        if (move == Vector2.Zero)
            return;
        c.anchoredPosition += ViewToContentParent(c, move);
        Clamp();
    }

    protected override void OnDisable() => _dragging = false;

    // The content or the view may change size any frame (a rebuild, a resized window).
    protected override void OnLateUpdate() => Clamp();

    /// <summary>Moves the content back inside its bounds.</summary>
    public void Clamp()
    {
        if (content is not { IsDestroyed: false } c)
            return;
        var b = ContentInView(c);
        var view = View.rect;
        var shift = new Vector2(
            Offset(b.xMin, b.width, view.xMin, view.width, c.pivot.X),
            Offset(b.yMin, b.height, view.yMin, view.height, c.pivot.Y));
        if (shift != Vector2.Zero)
            c.anchoredPosition += ViewToContentParent(c, shift);
    }

    private static float Offset(float min, float size, float viewMin, float viewSize, float pivot)
    {
        if (size <= viewSize)
            return viewMin + (viewSize - size) * pivot - min;
        if (min > viewMin)
            return viewMin - min;
        var max = min + size;
        var viewMax = viewMin + viewSize;
        return max < viewMax ? viewMax - max : 0f;
    }

    /// <summary>The content's bounds in the view's local space.</summary>
    private RectF ContentInView(RectTransform c)
    {
        Matrix4x4.Invert(View.localToWorld, out var toView);
        return RectTransformUtility.Bounds(c.rect, c.localToWorld * toView);
    }

    /// <summary>A movement in the view's local space as a change of the content's anchored position.</summary>
    private Vector2 ViewToContentParent(RectTransform c, Vector2 move)
    {
        var parent = c.parentRect;
        if (parent == View)
            return move;
        var world = Vector2.TransformNormal(move, View.localToWorld);
        var toParent = parent is null ? Matrix4x4.Identity : Inverse(parent.localToWorld);
        return Vector2.TransformNormal(world, toParent);
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
