using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Tank pictures drawn by code: a side view of a self-propelled gun, one palette per nation
/// and three sizes (light for tiers 1-3, medium for 4-7, heavy for 8-10).
/// Names are "icon/&lt;nation&gt;/&lt;class&gt;", e.g. "icon/usa/light".
/// </summary>
public static class TankIcons
{
    public const int Width = 64;
    public const int Height = 40;

    private static readonly (Nation Nation, string Key, Color Paint)[] Palettes =
    {
        (Nation.USA, "usa", new Color(0.42f, 0.45f, 0.22f)),
        (Nation.USSR, "ussr", new Color(0.20f, 0.32f, 0.17f)),
        (Nation.Germany, "germany", new Color(0.46f, 0.48f, 0.50f)),
        (Nation.UK, "uk", new Color(0.74f, 0.65f, 0.44f)),
        (Nation.France, "france", new Color(0.40f, 0.49f, 0.58f)),
    };

    private static readonly string[] Classes = { "light", "medium", "heavy" };

    private static Dictionary<string, Picture>? _byName;
    private static string[]? _names;

    static TankIcons() => StaticState.Register(() =>
    {
        _byName = null;
        _names = null;
    });

    /// <summary>Every icon name, nation by nation, light to heavy.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            EnsureBuilt();
            return _names!;
        }
    }

    /// <summary>The named icon, or null when there is none by that name.</summary>
    public static Picture? Get(string? iconName)
    {
        if (string.IsNullOrEmpty(iconName))
            return null;
        EnsureBuilt();
        return _byName!.TryGetValue(iconName, out var p) ? p : null;
    }

    public static string ClassForTier(int tier) => tier <= 3 ? "light" : tier <= 7 ? "medium" : "heavy";

    /// <summary>The icon name a tank of this nation and tier would use; nations without a palette get none.</summary>
    public static string? NameFor(Nation nation, int tier)
    {
        foreach (var p in Palettes)
        {
            if (p.Nation == nation)
                return $"icon/{p.Key}/{ClassForTier(tier)}";
        }
        return null;
    }

    private static void EnsureBuilt()
    {
        if (_byName is not null)
            return;
        var byName = new Dictionary<string, Picture>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (_, key, paint) in Palettes)
        {
            for (var c = 0; c < Classes.Length; c++)
            {
                var iconName = $"icon/{key}/{Classes[c]}";
                byName[iconName] = Draw(iconName, paint, c);
                names.Add(iconName);
            }
        }
        _names = names.ToArray();
        _byName = byName;
    }

    // Proportions per size class: heavier guns get a longer hull, a taller casemate and a longer barrel.
    private readonly record struct Shape(int HullLen, int HullH, int TrackH, int Wheels, int CasemateW, int CasemateH, int BarrelLen, int BarrelThick);

    private static readonly Shape[] Shapes =
    {
        new(34, 6, 7, 4, 12, 6, 16, 2),
        new(42, 7, 8, 5, 15, 7, 19, 2),
        new(48, 8, 9, 6, 18, 9, 22, 3),
    };

    private static Picture Draw(string iconName, Color paint, int sizeClass)
    {
        var s = Shapes[sizeClass];
        var canvas = new Canvas(Width, Height);

        var dark = Shade(paint, 0.62f);
        var light = Shade(paint, 1.28f);
        var track = Color.Lerp(new Color(0.17f, 0.17f, 0.16f), paint, 0.15f);
        var wheel = Color.Lerp(new Color(0.33f, 0.33f, 0.31f), paint, 0.25f);
        var hub = Shade(wheel, 0.6f);
        var barrel = Shade(paint, 0.82f);

        // The barrel is raised like an artillery piece; keep the whole silhouette centred.
        const float elevation = 0.30f; // radians, about 17 degrees
        var cos = MathF.Cos(elevation);
        var sin = MathF.Sin(elevation);
        var groundY = Height - 4;
        var trackTop = groundY - s.TrackH;
        var hullTop = trackTop - s.HullH;
        var casemateTop = hullTop - s.CasemateH;
        var casemateX = s.HullLen - s.CasemateW - s.HullLen / 5; // behind the glacis, leaving room for the gun's root
        var barrelStartX = s.HullLen - s.HullLen / 5 - 1;
        var barrelEndX = barrelStartX + (int)MathF.Round(s.BarrelLen * cos);
        var extent = Math.Max(s.HullLen, barrelEndX + 2);
        var x0 = (Width - extent) / 2;

        // Tracks: a long capsule with road wheels inside.
        var r = s.TrackH / 2f;
        canvas.Capsule(x0 + r, x0 + s.HullLen - r, trackTop + r, r, track);
        var wheelR = r - 1.3f;
        var span = s.HullLen - 2 * r;
        for (var i = 0; i < s.Wheels; i++)
        {
            var cx = x0 + r + span * i / (s.Wheels - 1);
            canvas.Disc(cx, trackTop + r, wheelR, wheel);
            canvas.Disc(cx, trackTop + r, wheelR * 0.4f, hub);
        }

        // Hull with a sloped glacis at the front (right).
        var hullL = x0 + 1;
        var hullR = x0 + s.HullLen - 1;
        for (var y = hullTop; y < trackTop; y++)
        {
            var slope = (trackTop - 1 - y) * 3 / 4; // front plate leans back towards the top
            canvas.Span(hullL, hullR - slope, y, paint);
        }
        canvas.Span(hullL, hullR - (s.HullH - 1) * 3 / 4, hullTop, light);
        canvas.Span(hullL, hullR, trackTop - 1, dark);

        // Fighting compartment: open-backed casemate with a slanted front.
        var cL = x0 + casemateX - s.CasemateW / 3;
        var cR = x0 + casemateX + s.CasemateW;
        for (var y = casemateTop; y < hullTop; y++)
        {
            var lean = (y - casemateTop) / 2;
            canvas.Span(cL, cR - (s.CasemateH - 1) / 2 + lean, y, paint);
        }
        canvas.Span(cL, cR - (s.CasemateH - 1) / 2, casemateTop, light);
        canvas.Span(cL, cL + 1, casemateTop + 1, light);

        // Barrel from the casemate front, with a muzzle brake.
        float bx = x0 + barrelStartX, by = casemateTop + s.CasemateH / 2f;
        float ex = x0 + barrelEndX, ey = by - s.BarrelLen * sin;
        canvas.Line(bx, by, ex, ey, s.BarrelThick / 2f + 0.2f, barrel);
        var bx2 = ex - 3 * cos;
        var by2 = ey + 3 * sin;
        canvas.Line(bx2, by2, ex, ey, s.BarrelThick / 2f + 1.0f, dark);
        // Mantlet over the barrel's root.
        canvas.Disc(bx, by, s.BarrelThick + 0.8f, dark);

        // A light nation mark on the casemate side.
        canvas.Disc(cL + s.CasemateW / 2f, casemateTop + s.CasemateH / 2f + 0.5f, 1.2f, light);

        canvas.Outline(new Color(0.06f, 0.06f, 0.05f, 1f));
        return canvas.ToPicture(iconName);
    }

    private static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    /// <summary>Tiny rasteriser: hard-edged shapes on a transparent background.</summary>
    private sealed class Canvas
    {
        private readonly int _w;
        private readonly int _h;
        private readonly Color[] _px;

        public Canvas(int w, int h)
        {
            _w = w;
            _h = h;
            _px = new Color[w * h];
        }

        private void Put(int x, int y, Color c)
        {
            if ((uint)x < (uint)_w && (uint)y < (uint)_h)
                _px[y * _w + x] = c;
        }

        public void Span(int x0, int x1, int y, Color c)
        {
            for (var x = x0; x <= x1; x++)
                Put(x, y, c);
        }

        public void Disc(float cx, float cy, float radius, Color c)
        {
            var rr = radius * radius;
            for (var y = (int)MathF.Floor(cy - radius); y <= (int)MathF.Ceiling(cy + radius); y++)
            {
                for (var x = (int)MathF.Floor(cx - radius); x <= (int)MathF.Ceiling(cx + radius); x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy <= rr)
                        Put(x, y, c);
                }
            }
        }

        /// <summary>Horizontal stadium between two centres.</summary>
        public void Capsule(float xa, float xb, float cy, float radius, Color c)
        {
            Disc(xa, cy, radius, c);
            Disc(xb, cy, radius, c);
            for (var y = (int)MathF.Floor(cy - radius); y <= (int)MathF.Ceiling(cy + radius); y++)
            {
                var dy = y + 0.5f - cy;
                if (dy * dy <= radius * radius)
                    Span((int)MathF.Floor(xa), (int)MathF.Ceiling(xb), y, c);
            }
        }

        /// <summary>Thick segment: every pixel within <paramref name="halfWidth"/> of it.</summary>
        public void Line(float ax, float ay, float bx, float by, float halfWidth, Color c)
        {
            float dx = bx - ax, dy = by - ay;
            var len2 = dx * dx + dy * dy;
            var minX = (int)MathF.Floor(MathF.Min(ax, bx) - halfWidth);
            var maxX = (int)MathF.Ceiling(MathF.Max(ax, bx) + halfWidth);
            var minY = (int)MathF.Floor(MathF.Min(ay, by) - halfWidth);
            var maxY = (int)MathF.Ceiling(MathF.Max(ay, by) + halfWidth);
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    float px = x + 0.5f - ax, py = y + 0.5f - ay;
                    var t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
                    float qx = px - t * dx, qy = py - t * dy;
                    if (qx * qx + qy * qy <= halfWidth * halfWidth)
                        Put(x, y, c);
                }
            }
        }

        /// <summary>One-pixel dark rim around everything drawn so far, so icons read on any background.</summary>
        public void Outline(Color c)
        {
            var rim = new List<int>();
            for (var y = 0; y < _h; y++)
            {
                for (var x = 0; x < _w; x++)
                {
                    if (_px[y * _w + x].a > 0)
                        continue;
                    if (Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1))
                        rim.Add(y * _w + x);
                }
            }
            foreach (var i in rim)
                _px[i] = c;
        }

        private bool Solid(int x, int y) => (uint)x < (uint)_w && (uint)y < (uint)_h && _px[y * _w + x].a > 0;

        public Picture ToPicture(string pictureName)
        {
            var p = new Picture(pictureName, _w, _h);
            for (var y = 0; y < _h; y++)
            {
                for (var x = 0; x < _w; x++)
                    p.SetPixel(x, y, _px[y * _w + x]);
            }
            return p;
        }
    }
}
