using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;

namespace Artillery.Game;

/// <summary>
/// Short numbers for the UI ("1.5K", "1,5 тыс."). Suffixes and culture are cached because
/// counters reformat every frame; the cache follows the language through Loc.LanguageChanged.
/// </summary>
public static class NumberFmt
{
    private static string SfxB = "";
    private static string SfxM = "";
    private static string SfxK = "";
    private static CultureInfo? UiCulture;
    private static string? CachedFor;

    private static bool _hooked;

    static NumberFmt() => StaticState.Register(() =>
    {
        SfxB = "";
        SfxM = "";
        SfxK = "";
        UiCulture = null;
        CachedFor = null;
        // A new world's translations have no listeners, so the next use must subscribe again.
        _hooked = false;
    });

    public static string Fmt(long v)
    {
        var culture = Culture();
        if (v >= 1_000_000_000)
            return (v / 1e9).ToString("0.##", culture) + SfxB;
        if (v >= 1_000_000)
            return (v / 1e6).ToString("0.##", culture) + SfxM;
        if (v >= 1_000)
            return (v / 1e3).ToString("0.##", culture) + SfxK;
        return v.ToString("#,0", culture);
    }

    public static string Fmt(double d)
    {
        var culture = Culture();
        if (d >= 1e9)
            return (d / 1e9).ToString("0.##", culture) + SfxB;
        if (d >= 1e6)
            return (d / 1e6).ToString("0.##", culture) + SfxM;
        if (d >= 1e3)
            return (d / 1e3).ToString("0.##", culture) + SfxK;
        return d.ToString("#,0.##", culture);
    }

    private static CultureInfo Culture()
    {
        // A screen that re-reads its texts on the language change may be told before this cache is,
        // so the cache also checks the language it was built for.
        if (UiCulture == null || !string.Equals(CachedFor, Loc.CurrentLanguageCode, StringComparison.Ordinal))
        {
            if (!_hooked)
            {
                Loc.LanguageChanged += RefreshCache;
                _hooked = true;
            }

            RefreshCache();
        }

        return UiCulture!;
    }

    private static void RefreshCache()
    {
        SfxB = Loc.Get("Number/Abbrev/Billion") ?? "";
        SfxM = Loc.Get("Number/Abbrev/Million") ?? "";
        SfxK = Loc.Get("Number/Abbrev/Thousand") ?? "";

        var code = Loc.CurrentLanguageCode;
        CachedFor = code;
        if (code.Length == 0)
            code = "en";
        UiCulture = code.StartsWith("ru", StringComparison.OrdinalIgnoreCase)
            ? new CultureInfo("ru-RU")
            : new CultureInfo("en-US");
    }
}
