using System.Numerics;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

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
