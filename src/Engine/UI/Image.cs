using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine-sliced: the border keeps its pixel size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only part is shown, by <see cref="Image.fillAmount"/> along <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A picture, or a plain colour without one, stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public Picture? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;

    private float _fillAmount = 1f;

    /// <summary>Slice borders in picture pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    /// <summary>Interface units per picture pixel of the slice border.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(UiDrawList list, in UiSpace space, Color tint)
    {
        var r = space.Rect;
        switch (type)
        {
            case ImageType.Filled:
                EmitFilled(list, space, r, tint);
                break;
            case ImageType.Sliced when sprite is not null && border != Vector4.Zero:
                EmitSliced(list, space, r, tint);
                break;
            default:
                list.Quad(space, r, new RectF(0, 0, 1, 1), sprite, tint);
                break;
        }
    }

    private void EmitFilled(UiDrawList list, in UiSpace space, RectF r, Color tint)
    {
        var f = _fillAmount;
        if (f <= 0f)
            return;
        RectF part, uv;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.width * f;
            part = fillOrigin == 0 ? new RectF(r.x, r.y, w, r.height) : new RectF(r.xMax - w, r.y, w, r.height);
            uv = fillOrigin == 0 ? new RectF(0, 0, f, 1) : new RectF(1 - f, 0, f, 1);
        }
        else
        {
            var h = r.height * f;
            part = fillOrigin == 0 ? new RectF(r.x, r.y, r.width, h) : new RectF(r.x, r.yMax - h, r.width, h);
            // Picture rows run from the top, interface y runs up.
            uv = fillOrigin == 0 ? new RectF(0, 1 - f, 1, f) : new RectF(0, 0, 1, f);
        }
        list.Quad(space, part, uv, sprite, tint);
    }

    private void EmitSliced(UiDrawList list, in UiSpace space, RectF r, Color tint)
    {
        var pic = sprite!;
        var k = pixelsPerUnitMultiplier > 0f ? 1f / pixelsPerUnitMultiplier : 1f;
        // Borders never overlap: a rectangle smaller than both borders shrinks them alike.
        var l = border.X * k;
        var b = border.Y * k;
        var rr = border.Z * k;
        var t = border.W * k;
        var sx = l + rr > r.width && l + rr > 0 ? r.width / (l + rr) : 1f;
        var sy = b + t > r.height && b + t > 0 ? r.height / (b + t) : 1f;
        l *= sx;
        rr *= sx;
        b *= sy;
        t *= sy;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b, r.yMax - t, r.yMax];
        Span<float> us = [0f, border.X / pic.Width, 1f - border.Z / pic.Width, 1f];
        // v from the top of the picture, matching its rows.
        Span<float> vs = [1f, 1f - border.Y / pic.Height, border.W / pic.Height, 0f];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var cell = RectF.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (cell.width <= 0f || cell.height <= 0f)
                    continue;
                var uv = RectF.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]);
                list.Quad(space, cell, uv, pic, tint);
            }
        }
    }
}
