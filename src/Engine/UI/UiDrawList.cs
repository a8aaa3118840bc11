using System.Numerics;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

public enum UiQuadKind
{
    /// <summary>A picture (or plain colour) over four corners.</summary>
    Image,

    /// <summary>One character; the backend places it from its glyph atlas.</summary>
    Glyph,
}

/// <summary>
/// One thing to draw, in screen pixels from the top left. An image gives its four corners (top left,
/// top right, bottom right, bottom left) and the part of the picture (v from the top). A glyph gives
/// its pen point on the line top in <see cref="P0"/>, the screen step of one unit right in
/// <see cref="P1"/> and one unit down in <see cref="P2"/>, and its line height in units.
/// </summary>
public struct UiQuad
{
    public UiQuadKind Kind;
    public Picture? Picture;
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public RectF Uv;
    public Color Color;
    public int Codepoint;
    public float Size;

    /// <summary>Set when a mask clips the quad: draw only inside <see cref="Clip"/>.</summary>
    public bool Clipped;

    /// <summary>The mask's rectangle in screen pixels from the top left.</summary>
    public RectF Clip;
}

/// <summary>How an element's local space lands on the screen.</summary>
public readonly struct UiSpace
{
    public UiSpace(Matrix4x4 toWorld, Camera? camera, float alpha, RectF rect, RectF? clip = null)
    {
        ToWorld = toWorld;
        Camera = camera;
        Alpha = alpha;
        Rect = rect;
        _view = camera is null ? default : new ScreenProjection(camera);
        _screenHeight = Screen.height;
        // Masks clip in screen pixels from the bottom left; the drawing counts from the top left.
        Clipped = clip is not null;
        Clip = clip is { } c ? new RectF(c.x, _screenHeight - c.yMax, c.width, c.height) : default;
    }

    /// <summary>Whether a mask clips the element, to <see cref="Clip"/> (screen pixels from the top left).</summary>
    public bool Clipped { get; }

    public RectF Clip { get; }

    // The camera's pose and lens and the screen's height, read once per element: a text projects three points per glyph.
    private readonly ScreenProjection _view;
    private readonly int _screenHeight;

    /// <summary>The element's rectangle in its local space, as placed this frame.</summary>
    public RectF Rect { get; }

    public Matrix4x4 ToWorld { get; }

    /// <summary>Null for a screen canvas, whose world is screen pixels from the bottom left.</summary>
    public Camera? Camera { get; }

    /// <summary>Product of the canvas groups' alphas above the element.</summary>
    public float Alpha { get; }

    /// <summary>A local point in screen pixels from the top left; false when it lies behind the camera.</summary>
    public bool ToScreen(Vector2 local, out Vector2 screen)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), ToWorld);
        var h = _screenHeight;
        if (Camera is null)
        {
            screen = new Vector2(w.X, h - w.Y);
            return true;
        }
        var s = _view.ToScreen(w);
        screen = new Vector2(s.X, h - s.Y);
        return s.Z > 0f;
    }
}

/// <summary>Everything the interface draws in a frame, in order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    // Room for a battle's or the hub's interface from the start, so a busy frame seldom has to grow it.
    private UiQuad[] _quads = new UiQuad[2048];

    public int Count { get; private set; }

    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, Count);

    public void Clear() => Count = 0;

    internal void Quad(in UiSpace space, RectF local, RectF uv, Picture? picture, Color color)
    {
        if (local.width <= 0f || local.height <= 0f)
            return;
        var c = color.WithAlpha(color.a * space.Alpha);
        if (c.a <= 0f)
            return;
        if (!space.ToScreen(new Vector2(local.xMin, local.yMax), out var tl)
            | !space.ToScreen(new Vector2(local.xMax, local.yMax), out var tr)
            | !space.ToScreen(new Vector2(local.xMax, local.yMin), out var br)
            | !space.ToScreen(new Vector2(local.xMin, local.yMin), out var bl))
            return;
        if (space.Clipped && Outside(space.Clip, Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl)), Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl))))
            return;
        ref var q = ref Next(space);
        q.Kind = UiQuadKind.Image;
        q.Picture = picture;
        q.P0 = tl;
        q.P1 = tr;
        q.P2 = br;
        q.P3 = bl;
        q.Uv = uv;
        q.Color = c;
        q.Codepoint = 0;
        q.Size = 0f;
    }

    internal void Glyph(in UiSpace space, Vector2 penTop, int codepoint, float size, Color color)
    {
        var c = color.WithAlpha(color.a * space.Alpha);
        if (c.a <= 0f)
            return;
        if (!space.ToScreen(penTop, out var at)
            | !space.ToScreen(penTop + Vector2.UnitX, out var right)
            | !space.ToScreen(penTop - Vector2.UnitY, out var down))
            return;
        // A glyph is at most about a line high and wide from its pen point.
        var reach = (MathF.Abs(right.X - at.X) + MathF.Abs(down.Y - at.Y) + MathF.Abs(right.Y - at.Y) + MathF.Abs(down.X - at.X)) * size;
        if (space.Clipped && Outside(space.Clip, at - new Vector2(reach), at + new Vector2(reach)))
            return;
        ref var q = ref Next(space);
        q.Kind = UiQuadKind.Glyph;
        q.Picture = null;
        q.P0 = at;
        q.P1 = right - at;
        q.P2 = down - at;
        q.P3 = default;
        q.Uv = default;
        q.Color = c;
        q.Codepoint = codepoint;
        q.Size = size;
    }

    private static bool Outside(RectF clip, Vector2 lo, Vector2 hi) =>
        hi.X <= clip.xMin || lo.X >= clip.xMax || hi.Y <= clip.yMin || lo.Y >= clip.yMax;

    private ref UiQuad Next(in UiSpace space)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[Count++];
        q.Clipped = space.Clipped;
        q.Clip = space.Clip;
        return ref q;
    }
}
