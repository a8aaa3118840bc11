using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;

namespace Artillery.Game;

/// <summary>What a battle pays, and the lifetime totals it adds to.</summary>
public sealed partial class MissionManager
{
    public const string TOT_SHOTS = "tot_shots";
    public const string TOT_HITS = "tot_hits";
    public const string TOT_FRAGS = "tot_frags";
    public const string TOT_DMG = "tot_dmg";
    public const string TOT_WINS = "tot_wins";
    public const string TOT_LOSS = "tot_loss";
    public const string TOT_XP = "tot_xp";
    public const string TOT_CR = "tot_cr";
    public const string TOT_MATCHES = "tot_matches";

    /// <summary>
    /// Experience and credits of one battle. Every step is a 32-bit float in the order written
    /// (integer products first), rounded half to even and floored at 0.
    /// </summary>
    public static (int xp, int cr) CalcRewards(
        int shots, int hits, int frags, float damageDealt, bool win, int tier, int levelIndex, float totalEnemyHPSpawned)
    {
        // Casts pin every intermediate to 32 bits.
        var ratio = (float)(damageDealt / Math.Max(totalEnemyHPSpawned, 1f));
        var baseXp = (float)(335f * Math.Clamp(ratio, 0f, 1f));
        var tierMul = (float)(1f + (float)(0.1f * Math.Max(tier, 0)));
        var accuracy = shots > 0 ? (float)((float)hits / shots) : 0f;
        float accMul;
        if (accuracy <= 0.33f)
            accMul = (float)(0.85f + (float)((float)(1f - 0.85f) * Math.Clamp((float)(accuracy / 0.33f), 0f, 1f)));
        else
            accMul = (float)(1f + (float)((float)(1.35f - 1f) * Math.Clamp((float)((float)(accuracy - 0.33f) / (float)(1f - 0.33f)), 0f, 1f)));
        var rawXp = (float)((float)((float)(baseXp * tierMul) * accMul) + (float)(20 * frags));
        if (win)
            rawXp = (float)(rawXp * 1.75f);

        var rawCr = (float)((float)((float)(2.1f * damageDealt) + (float)(200 * frags)) + (float)(200 * hits));
        if (win)
            rawCr = (float)(rawCr * 2f);
        rawCr = (float)(rawCr * (float)(1f + (float)(0.02f * levelIndex)));
        rawCr = (float)(rawCr * Math.Max(0.75f, (float)(1f - (float)(0.02f * (tier - 1)))));
        rawCr = (float)(rawCr - (float)(shots * (10 * (tier - 1) + 75)));
        rawCr = (float)(rawCr - (float)(150 * tier + 20 * levelIndex));

        return (Round(rawXp), Round(rawCr));
    }

    // Half to even on the widened value; negatives (and NaN) pay 0, and a huge value stops at the int range.
    private static int Round(float raw)
    {
        var r = Math.Round((double)raw, MidpointRounding.ToEven);
        if (!(r > 0))
            return 0;
        return r >= int.MaxValue ? int.MaxValue : (int)r;
    }

    /// <summary>
    /// Adds one battle to the nine lifetime totals, read all first and written in a fixed order as
    /// decimal text in the current culture, then flushed once.
    /// </summary>
    public static void AppendTotals(int shots, int hits, int frags, float dmg, bool win, int xp, int cr)
    {
        var culture = CultureInfo.CurrentCulture;
        var oldShots = ReadLong(TOT_SHOTS, culture);
        var oldHits = ReadLong(TOT_HITS, culture);
        var oldFrags = ReadLong(TOT_FRAGS, culture);
        var oldDmg = ReadDouble(TOT_DMG, culture);
        var oldWins = ReadLong(TOT_WINS, culture);
        var oldLoss = ReadLong(TOT_LOSS, culture);
        var oldXp = ReadLong(TOT_XP, culture);
        var oldCr = ReadLong(TOT_CR, culture);
        var oldMatches = ReadLong(TOT_MATCHES, culture);

        Prefs.SetString(TOT_SHOTS, Saturating.Add(oldShots, shots).ToString(culture));
        Prefs.SetString(TOT_HITS, Saturating.Add(oldHits, hits).ToString(culture));
        Prefs.SetString(TOT_FRAGS, Saturating.Add(oldFrags, frags).ToString(culture));
        Prefs.SetString(TOT_DMG, (oldDmg + (double)dmg).ToString("G15", culture));
        Prefs.SetString(TOT_WINS, Saturating.Add(oldWins, win ? 1 : 0).ToString(culture));
        Prefs.SetString(TOT_LOSS, Saturating.Add(oldLoss, win ? 0 : 1).ToString(culture));
        Prefs.SetString(TOT_XP, Saturating.Add(oldXp, xp).ToString(culture));
        Prefs.SetString(TOT_CR, Saturating.Add(oldCr, cr).ToString(culture));
        Prefs.SetString(TOT_MATCHES, Saturating.Add(oldMatches, 1).ToString(culture));
        Prefs.Flush();

        if (PGSKit.I is { } client && !client.IsDestroyed)
            client.OnBattleFinished(win, frags, (long)dmg, xp, cr);
    }

    private static long ReadLong(string key, CultureInfo culture)
    {
        var text = Prefs.GetString(key, "0");
        if (long.TryParse(text, NumberStyles.Integer, culture, out var v)
            || long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v))
            return v;
        KeepUnreadable(key, text);
        return 0;
    }

    // The damage total carries a decimal separator, so text written under another culture
    // ("12.5" read in Russian, "12,5" read in English) is read as the number it was, not lost or misread.
    private static double ReadDouble(string key, CultureInfo culture)
    {
        var text = Prefs.GetString(key, "0");
        const NumberStyles style = NumberStyles.Float;
        if (TryFinite(text, style, culture, out var v)
            || TryFinite(text, style, CultureInfo.InvariantCulture, out v)
            || TryFinite(text.Replace(',', '.'), style, CultureInfo.InvariantCulture, out v))
            return v;
        KeepUnreadable(key, text);
        return 0;
    }

    private static bool TryFinite(string text, NumberStyles style, CultureInfo culture, out double v) =>
        double.TryParse(text, style, culture, out v) && double.IsFinite(v);

    private static void KeepUnreadable(string key, string text)
    {
        // This battle's sum replaces the text; an earlier kept copy is never overwritten.
        var kept = Prefs.Store.KeepDamaged(key, text);
        Log.Warn($"[Mission] {key}: «{text}» не число — считаю 0, прежний текст сохранён в \"{kept}\".");
    }
}
