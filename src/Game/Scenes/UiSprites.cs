using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>The interface's pictures, drawn by code in white so images tint them to any colour.</summary>
public static class UiSprites
{
    /// <summary>Corner radius of <see cref="Rounded"/>, which is also its slice border.</summary>
    public const int RoundedBorder = 8;

    private static Picture? _rounded;
    private static Picture? _dot;
    private static Picture? _ring;
    private static Picture? _tank;
    private static Picture? _lock;
    private static Picture? _arrow;

    /// <summary>A rounded rectangle for nine-slicing (panels, bars, buttons).</summary>
    public static Picture Rounded => _rounded ??= Draw("ui-rounded", 24, 24, (x, y) => RoundedBox(x, y, 24, 24, RoundedBorder));

    /// <summary>A soft-edged disc with a dark rim: the enemy marker.</summary>
    public static Picture Dot => _dot ??= Draw("ui-dot", 32, 32, (x, y) =>
    {
        var d = Distance(x, y, 16f, 16f);
        var a = Coverage(15.5f - d);
        var rim = Coverage(d - 11.5f);
        var shade = 1f - 0.55f * rim;
        return new Color(shade, shade, shade, a);
    });

    /// <summary>A ring around a dot: the base marker, unlike the enemies' dots.</summary>
    public static Picture Ring => _ring ??= Draw("ui-ring", 40, 40, (x, y) =>
    {
        var d = Distance(x, y, 20f, 20f);
        var ring = Coverage(19.5f - d) * Coverage(d - 14f);
        var core = Coverage(8.5f - d);
        return new Color(1f, 1f, 1f, MathF.Max(ring, core));
    });

    /// <summary>A small tank seen from the side: the enemy icon.</summary>
    public static Picture Tank => _tank ??= Draw("ui-tank", 28, 18, (x, y) =>
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var hull = py is >= 8f and <= 15f && px >= 2f + Math.Max(0f, py - 13f) * 2f && px <= 26f - Math.Max(0f, py - 13f) * 2f;
        var turret = py is >= 3.5f and < 8f && px is >= 8f and <= 18f;
        var barrel = py is >= 5f and <= 6.5f && px is > 18f and <= 27f;
        return hull || turret || barrel ? Color.White : Color.Clear;
    });

    /// <summary>A padlock: a shackle over a body with a keyhole, for what is not researched yet.</summary>
    public static Picture Lock => _lock ??= Draw("ui-lock", 20, 24, (x, y) =>
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var body = RoundedBox(x - 2, y - 10, 16, 14, 2.5f).a;
        var hole = Coverage(2f - Distance(x, y, 10f, 16f)) + (px is >= 9f and <= 11f && py is >= 16f and <= 20f ? 1f : 0f);
        var d = Distance(x, y, 10f, 9f);
        var shackle = py < 11f ? Coverage(6f - d) * Coverage(d - 3.5f) : 0f;
        var a = MathF.Max(shackle, body * (1f - Math.Clamp(hole, 0f, 1f)));
        return new Color(1f, 1f, 1f, a);
    });

    /// <summary>A small triangle pointing down: a dropdown's arrow.</summary>
    public static Picture ArrowDown => _arrow ??= Draw("ui-arrow-down", 16, 10, (x, y) =>
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var half = 8f * (1f - py / 10f);
        return new Color(1f, 1f, 1f, Coverage(half - MathF.Abs(px - 8f)));
    });

    private static Picture Draw(string name, int w, int h, Func<int, int, Color> shade)
    {
        var p = new Picture(name, w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                p.SetPixel(x, y, shade(x, y));
        }
        return p;
    }

    private static Color RoundedBox(int x, int y, int w, int h, float r)
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        var cx = Math.Clamp(px, r, w - r);
        var cy = Math.Clamp(py, r, h - r);
        return new Color(1f, 1f, 1f, Coverage(r - Distance(x, y, cx, cy)));
    }

    private static float Distance(float x, float y, float cx, float cy)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A one-pixel soft edge.</summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);
}
