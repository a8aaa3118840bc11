using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

/// <summary>
/// A graphic as the drawing and the pointer see it this frame, with its rectangle, its place in the world,
/// the camera its canvas is seen through (null for a screen canvas) and the screen rectangle (pixels from
/// the bottom left) that the masks above it clip it to, if any.
/// </summary>
public readonly record struct UiItem(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts, bool Interactable, RectF Rect, Matrix4x4 ToWorld, Camera? Camera, RectF? Clip = null);

/// <summary>
/// Walks the live canvases in drawing order (canvas by canvas in sort order, then each tree in
/// hierarchy order), laying out layout groups on the way down and placing every rectangle from its
/// parent's, and lists the graphics met.
/// </summary>
public static class UiWalk
{
    private readonly record struct Inherited(Canvas Canvas, float Alpha, bool Blocks, bool Interactable, RectF Rect, Matrix4x4 ToWorld, Camera? Camera, RectF? Clip = null);

    /// <summary>
    /// Fills <paramref name="into"/> with every visible graphic, back to front. A world canvas whose rectangle
    /// (grown by half its size on every side, for what hangs over its edge) is outside its camera's view is
    /// neither laid out nor listed.
    /// </summary>
    public static void Collect(World world, List<UiItem> into)
    {
        into.Clear();
        var canvases = world.Service<CanvasRegistry>().DrawList;
        // The main camera is found by a search of the scene: once per walk, and one view for the canvases it sees.
        Camera? main = null;
        var mainLooked = false;
        Camera? viewOf = null;
        Frustum view = default;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var rt = c.rectTransform;
            // A canvas that sorts itself still sits where its parents put it.
            var parent = rt.parentRect;
            var root = c.isRootCanvas;
            var rect = parent is null || root ? rt.rect : default;
            var toWorld = parent is null || root ? rt.localToWorld : default;
            if (parent is not null && !root)
            {
                rt.PlaceIn(parent.rect, out rect, out var toParent);
                toWorld = toParent * parent.localToWorld;
            }
            Camera? camera = null;
            if (c.rootCanvas.renderMode == RenderMode.WorldSpace)
            {
                if (c.worldCamera is { IsDestroyed: false } own)
                    camera = own;
                else
                {
                    if (!mainLooked)
                        (main, mainLooked) = (Camera.main, true);
                    camera = main;
                }
                if (camera is not null && root)
                {
                    if (!ReferenceEquals(camera, viewOf))
                        (view, viewOf) = (Frustum.Of(camera), camera);
                    if (!view.Overlaps(Around(rect, toWorld)))
                        continue;
                }
            }
            GroupsAbove(c.transform, out var alpha, out var blocks, out var interactable);
            Visit(c.transform, new Inherited(c, alpha, blocks, interactable, rect, toWorld, camera), into, true);
        }
    }

    /// <summary>World box around a rectangle, grown by half the rectangle's larger side.</summary>
    private static Bounds Around(RectF r, Matrix4x4 toWorld)
    {
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), toWorld);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), toWorld);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), toWorld);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), toWorld);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        var grow = new Vector3(MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z)) * 0.5f);
        return Bounds.FromMinMax(min - grow, max + grow);
    }

    private static void Visit(Transform t, Inherited up, List<UiItem> into, bool isCanvasRoot)
    {
        var o = t.sceneObject;
        if (!o.activeSelf || o.IsDestroyed)
            return;
        var canvas = up.Canvas;
        if (!isCanvasRoot && o.GetComponent<Canvas>() is { } nested)
        {
            if (nested.isActiveAndEnabled && nested.overrideSorting)
                return; // drawn in its own turn
            if (nested.isActiveAndEnabled)
                canvas = nested;
        }
        float alpha = up.Alpha;
        bool blocks = up.Blocks, interactable = up.Interactable;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                interactable = g.ignoreParentGroups ? g.interactable : interactable && g.interactable;
            }
        }
        // Faded out wholly and letting the pointer through, with no group below that could undo the fade: nothing
        // in it is drawn or hit, so it is neither laid out nor listed.
        if (alpha <= 0f && !blocks && CanvasGroup.NoneIgnoreParents)
            return;
        var rect = up.Rect;
        var toWorld = up.ToWorld;
        var clip = up.Clip;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            if (!isCanvasRoot)
            {
                rt.PlaceIn(up.Rect, out rect, out var toParent);
                toWorld = toParent * up.ToWorld;
            }
            LayoutRebuilder.Arrange(rt);
            if (up.Camera is null && o.GetComponent<RectMask>() is not null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay)
                clip = Intersect(clip, RectTransformUtility.Bounds(rect, toWorld));
        }
        // A graphic faded out wholly that lets the pointer through is neither drawn nor hit: it is not listed.
        var listed = alpha > 0f || blocks;
        for (var i = 0; i < comps.Count; i++)
        {
            if (listed && comps[i] is Graphic gr && gr.isActiveAndEnabled)
                into.Add(new UiItem(gr, canvas, alpha, blocks, interactable, rect, toWorld, up.Camera, clip));
        }
        var children = t.Children;
        var here = new Inherited(canvas, alpha, blocks, interactable, rect, toWorld, up.Camera, clip);
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], here, into, false);
    }

    private static RectF Intersect(RectF? outer, RectF r)
    {
        if (outer is not { } o)
            return r;
        var xMin = MathF.Max(o.xMin, r.xMin);
        var yMin = MathF.Max(o.yMin, r.yMin);
        return RectF.MinMax(xMin, yMin, MathF.Max(xMin, MathF.Min(o.xMax, r.xMax)), MathF.Max(yMin, MathF.Min(o.yMax, r.yMax)));
    }

    /// <summary>The canvas groups above a canvas that draws on its own still apply to it.</summary>
    private static void GroupsAbove(Transform t, out float alpha, out bool blocks, out bool interactable)
    {
        alpha = 1f;
        blocks = true;
        interactable = true;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var g = p.sceneObject.GetComponent<CanvasGroup>();
            if (g is null)
                continue;
            alpha *= g.alpha;
            blocks &= g.blocksRaycasts;
            interactable &= g.interactable;
            if (g.ignoreParentGroups)
                break;
        }
    }

    /// <summary>Turns the collected graphics into quads.</summary>
    public static void Emit(List<UiItem> items, UiDrawList list)
    {
        list.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.Graphic;
            if (g.IsDestroyed)
                continue;
            Camera? cam = null;
            if (it.Canvas.rootCanvas.renderMode == RenderMode.WorldSpace)
            {
                cam = it.Camera;
                if (cam is null)
                    continue;
            }
            // A graphic whose rectangle lies wholly outside its mask draws nothing, glyph by glyph or at once.
            if (it.Clip is { } clip && !clip.Overlaps(RectTransformUtility.Bounds(it.Rect, it.ToWorld)))
                continue;
            var space = new UiSpace(it.ToWorld, cam, it.Alpha, it.Rect, it.Clip);
            g.Emit(list, space, UiColor.Mul(g.color, g.Tint));
        }
    }
}

/// <summary>The interface of a world: collects and emits its quads once per drawn frame.</summary>
public sealed class UiFrame
{
    private readonly List<UiItem> _items = new();

    public UiDrawList DrawList { get; } = new();

    /// <summary>Lays out and lists everything the interface draws now.</summary>
    public UiDrawList Build(World world)
    {
        UiWalk.Collect(world, _items);
        UiWalk.Emit(_items, DrawList);
        return DrawList;
    }
}

/// <summary>Conversions between screen pixels (from the bottom left) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen pixel, in its local space. Without a camera
    /// (screen canvases) the pixel is taken as it stands; with one, along the camera's ray.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        ScreenToLocal(rect.localToWorld, screenPoint, camera, out localPoint);

    internal static bool ScreenToLocal(Matrix4x4 m, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!Matrix4x4.Invert(m, out var toLocal))
            return false;
        if (camera is null)
        {
            var p = Vector3.Transform(new Vector3(screenPoint, 0f), toLocal);
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var origin = Vector3.Transform(Vector3.Zero, m);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var dist = Vector3.Dot(origin - ray.origin, normal) / denom;
        if (dist < 0f)
            return false;
        var hit = Vector3.Transform(ray.origin + ray.direction * dist, toLocal);
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.rect, local);

    /// <summary>The axis-aligned bounds of a rectangle carried by <paramref name="m"/> into another plane space.</summary>
    internal static RectF Bounds(RectF r, Matrix4x4 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    internal static bool Contains(RectF r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
