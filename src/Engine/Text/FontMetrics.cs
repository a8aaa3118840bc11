using System.Buffers.Binary;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Text;

/// <summary>
/// Advance widths of a TrueType font, read from its own tables so text measures the same with or
/// without a window. Sizes are line heights in pixels (ascender to descender), as the glyph atlas
/// is rasterised. Without a font file every glyph gets a fixed advance.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Advance of every glyph of the fallback metrics, as a fraction of the size.</summary>
    public const float FallbackAdvance = 0.6f;

    private readonly Dictionary<int, float> _advance = new();
    private readonly float _missingAdvance;

    private FontMetrics(string? path, float missingAdvance)
    {
        Path = path;
        _missingAdvance = missingAdvance;
    }

    /// <summary>The font file, or null for the fallback metrics.</summary>
    public string? Path { get; }

    public static FontMetrics Fallback { get; } = new(null, FallbackAdvance);

    /// <summary>Advance of one character in pixels at line height <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _missingAdvance) * size;

    public bool HasGlyph(int codepoint) => Path is null || _advance.ContainsKey(codepoint);

    /// <summary>Width of a run without tags, in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
            w += Advance(text[i], size);
        return w;
    }

    /// <summary>Reads the font's horizontal metrics; a file that is not a readable TTF gives null and one warning.</summary>
    public static FontMetrics? Load(string path)
    {
        try
        {
            return Parse(RegularFile.Read(path, FontLocator.MaxFontBytes), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warn($"The font {path} could not be read for text measurement ({e.Message}); measuring with fixed widths.");
            return null;
        }
    }

    internal static FontMetrics Parse(byte[] data, string path)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(data, rec + 8);
        }
        foreach (var need in new[] { "hhea", "hmtx", "cmap" })
        {
            if (!tables.ContainsKey(need))
                throw new FormatException($"no '{need}' table");
        }
        var hhea = tables["hhea"];
        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        var metricsCount = U16(data, hhea + 34);
        var height = ascender - descender;
        if (height <= 0 || metricsCount == 0)
            throw new FormatException("empty vertical metrics");
        var hmtx = tables["hmtx"];
        float AdvanceOf(int glyph) => U16(data, hmtx + 4 * Math.Min(glyph, metricsCount - 1)) / (float)height;

        var metrics = new FontMetrics(path, U16(data, hmtx) / (float)height);
        foreach (var (codepoint, glyph) in ReadCmap(data, tables["cmap"]))
        {
            if (glyph != 0)
                metrics._advance[codepoint] = AdvanceOf(glyph);
        }
        return metrics;
    }

    private static IEnumerable<(int Codepoint, int Glyph)> ReadCmap(byte[] data, int cmap)
    {
        var subtables = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var platform = U16(data, cmap + 4 + i * 8);
            var encoding = U16(data, cmap + 6 + i * 8);
            var at = cmap + (int)U32(data, cmap + 8 + i * 8);
            var format = U16(data, at);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12))
                continue;
            if (format > bestFormat)
            {
                best = at;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw new FormatException("no Unicode character map");
        return bestFormat == 12 ? ReadFormat12(data, best) : ReadFormat4(data, best);
    }

    private static IEnumerable<(int, int)> ReadFormat4(byte[] data, int at)
    {
        var segments = U16(data, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(data, ends + s * 2);
            var start = U16(data, starts + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            var offset = U16(data, offsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (offset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var g = U16(data, offsets + s * 2 + offset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                yield return (c, glyph);
            }
        }
    }

    private static IEnumerable<(int, int)> ReadFormat12(byte[] data, int at)
    {
        var groups = (int)U32(data, at + 12);
        for (var i = 0; i < groups; i++)
        {
            var g = at + 16 + i * 12;
            var start = (int)U32(data, g);
            var end = (int)U32(data, g + 4);
            var glyph = (int)U32(data, g + 8);
            // Only the planes the interface can show; a full CJK font would otherwise fill the map for nothing.
            for (var c = start; c <= end && c <= 0xFFFF; c++)
                yield return (c, glyph + (c - start));
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}

/// <summary>The metrics every text of the interface is laid out with; the executable loads the font it draws with.</summary>
public static class UiFont
{
    public static FontMetrics Current
    {
        get => World.Current.Service<State>().Metrics;
        set => Use(value);
    }

    /// <summary>Bumped whenever the font changes, so laid-out texts know to lay out again.</summary>
    public static int Version => World.Current.Service<State>().Version;

    public static void Use(FontMetrics metrics)
    {
        var state = World.Current.Service<State>();
        state.Metrics = metrics;
        state.Version++;
    }

    // Per world, so tests that load fonts side by side do not see each other's.
    private sealed class State
    {
        public FontMetrics Metrics = FontMetrics.Fallback;
        public int Version;
    }
}
