using System.Globalization;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

public class RewardsTests : GameTest
{
    [Theory]
    // shots, hits, frags, damage, win, tier, level, total HP → xp, cr
    [InlineData(0, 0, 5, 5000f, true, 3, 4, 6000f, 715, 23316)]
    [InlineData(0, 0, 5, 5000f, false, 3, 4, 6000f, 408, 11393)]
    // Accuracy 0.4: a little over the 1.0 multiplier; 20 shots cost 20 × 95.
    [InlineData(20, 8, 5, 5000f, true, 3, 4, 6000f, 833, 24734)]
    [InlineData(20, 3, 2, 1500f, false, 1, 0, 6000f, 125, 2500)]
    // Nothing done: credits would be −150, floored.
    [InlineData(0, 0, 0, 0f, false, 1, 0, 6000f, 0, 0)]
    // No enemy registered: the ratio divides by 1, so the damage itself (capped at 1) drives the base.
    [InlineData(0, 0, 0, 0.5f, false, 1, 0, 0f, 157, 0)]
    [InlineData(0, 0, 0, 5f, false, 1, 0, 0f, 313, 0)]
    // 33 hits of 100 shots is exactly the 1.0 accuracy multiplier; tier 5 gives 502.5, tier 15 gives 837.5: halves go to even.
    [InlineData(100, 33, 0, 1000f, false, 5, 0, 1000f, 502, 0)]
    [InlineData(100, 33, 0, 1000f, false, 15, 0, 1000f, 838, 0)]
    // Credit tier factor: 0.82 at tier 10, 0.76 at 13, floored at 0.75 from tier 14.
    [InlineData(0, 10, 0, 0f, false, 10, 0, 1000f, 0, 140)]
    [InlineData(0, 20, 0, 0f, false, 13, 0, 1000f, 0, 1090)]
    [InlineData(0, 20, 0, 0f, false, 14, 0, 1000f, 0, 900)]
    // Tier 10 doubles the experience base (tierMul 2).
    [InlineData(100, 33, 0, 1000f, false, 10, 0, 1000f, 670, 0)]
    public void Reward_table(int shots, int hits, int frags, float dmg, bool win, int tier, int level, float totalHP, int xp, int cr)
    {
        Assert.Equal((xp, cr), MissionManager.CalcRewards(shots, hits, frags, dmg, win, tier, level, totalHP));
    }

    [Fact]
    public void Absurd_damage_pays_at_most_the_int_range()
    {
        var (_, cr) = MissionManager.CalcRewards(0, 0, 0, 3e30f, true, 1, 0, 1f);
        Assert.Equal(int.MaxValue, cr);
    }
}

public class TotalsTests : GameTest
{
    private static readonly string[] Keys =
        ["tot_shots", "tot_hits", "tot_frags", "tot_dmg", "tot_wins", "tot_loss", "tot_xp", "tot_cr", "tot_matches"];

    private static void InCulture(string name, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private string[] Values() => Keys.Select(k => Store.GetString(k, "?")).ToArray();

    [Theory]
    [InlineData("en-US", "12.5", "112.5")]
    [InlineData("ru-RU", "12,5", "112,5")]
    public void Damage_total_is_written_in_the_current_culture(string culture, string first, string second)
    {
        InCulture(culture, () =>
        {
            MissionManager.AppendTotals(0, 0, 0, 12.5f, false, 0, 0);
            Assert.Equal(first, Store.GetString("tot_dmg"));
            MissionManager.AppendTotals(0, 0, 0, 100f, false, 0, 0);
            Assert.Equal(second, Store.GetString("tot_dmg"));
        });
    }

    [Fact]
    public void All_nine_totals_are_added_and_written_in_order_with_one_flush()
    {
        InCulture("ru-RU", () =>
        {
            MissionManager.AppendTotals(20, 8, 5, 5000f, true, 833, 24734);
            MissionManager.AppendTotals(3, 1, 0, 0.25f, false, 4, 0);
        });

        Assert.Equal(["23", "9", "5", "5000,25", "1", "1", "837", "24734", "2"], Values());
        Assert.Equal(Keys.Concat(Keys), Store.Writes.Select(w => w[..w.IndexOf('=')]));
        Assert.Equal(2, Store.Flushes);
    }

    [Fact]
    public void A_defeat_with_nothing_done_counts_one_match_and_one_loss()
    {
        MissionManager.AppendTotals(0, 0, 0, 0f, false, 0, 0);
        Assert.Equal(["0", "0", "0", "0", "0", "1", "0", "0", "1"], Values());
    }

    [Theory]
    // Written under one culture, read under the other: the damage is kept, not reset or misread.
    [InlineData("12.5", "ru-RU", "112,5")]
    [InlineData("12,5", "en-US", "112.5")]
    // The game-services client writes plain integer text.
    [InlineData("40", "ru-RU", "140")]
    public void Damage_total_survives_a_change_of_culture(string stored, string culture, string expected)
    {
        Store.SetString("tot_dmg", stored);
        InCulture(culture, () => MissionManager.AppendTotals(0, 0, 0, 100f, false, 0, 0));
        Assert.Equal(expected, Store.GetString("tot_dmg"));
    }

    [Fact]
    public void Totals_stop_at_the_64_bit_limit_and_a_stored_integer_counts()
    {
        Store.SetString("tot_cr", (long.MaxValue - 10).ToString(CultureInfo.InvariantCulture));
        Store.SetString("tot_matches", long.MaxValue.ToString(CultureInfo.InvariantCulture));
        // A hand-edited file may hold a count as a number rather than as text.
        Store.SetInt("tot_shots", 5000);
        InCulture("en-US", () => MissionManager.AppendTotals(7, 0, 0, 0f, false, 0, 24734));

        Assert.Equal(long.MaxValue.ToString(CultureInfo.InvariantCulture), Store.GetString("tot_cr"));
        Assert.Equal(long.MaxValue.ToString(CultureInfo.InvariantCulture), Store.GetString("tot_matches"));
        Assert.Equal("5007", Store.GetString("tot_shots"));
    }

    [Theory]
    [InlineData("tot_dmg", "lots")]
    [InlineData("tot_dmg", "NaN")]
    [InlineData("tot_shots", "12x")]
    public void An_unreadable_total_counts_as_zero_and_its_text_is_kept_aside(string key, string text)
    {
        Store.SetString(key, text);
        using var log = Log.Capture();
        InCulture("en-US", () => MissionManager.AppendTotals(7, 0, 0, 7f, false, 0, 0));

        Assert.Equal("7", Store.GetString(key));
        Assert.Equal(text, Store.GetString(key + ".damaged"));
        Assert.True(log.Contains(LogLevel.Warning, key));
    }
}
