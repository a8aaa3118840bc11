/*
 * Checks that a CurrencyView shows one balance of the player profile in short form and keeps up
 * with it. NewView creates the view from a template so that its fields are set before its creation
 * hooks run, and the tests then change the profile through its earn and spend calls and read the
 * label without stepping a frame. The text depends on the current culture, so tests that compare
 * balances set one and Dispose restores the previous one.
 */
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Storage;
using Artillery.Engine.Text;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public sealed class BalanceViewTests : GameTest, IDisposable
{
    /// <summary>
    /// Read while the instance is constructed, before a test body can change the culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// The wire callback runs last, so it can override the defaults and reach the label already
    /// attached.
    /// </summary>
    private static CurrencyView NewView(CurrencyView.Type type, Action<CurrencyView>? wire = null)
    {
        var t = new Template("Balance", root =>
        {
            var v = root.AddComponent<CurrencyView>();
            v.type = type;
            v.valueText = root.AddComponent<UiText>();
            v.widthKeeper = root.AddComponent<LayoutElement>();
            wire?.Invoke(v);
        });
        return t.Create().GetComponent<CurrencyView>()!;
    }

    /// <summary>
    /// The culture supplies the decimal mark, and 3,456,000,000 is rounded to two decimals as
    /// 3.46B. Without abbreviation the groups are parted by a space, even under en-US.
    /// </summary>
    [Theory]
    [InlineData(0L, "en-US", true, true, "0")]
    [InlineData(999L, "en-US", true, true, "999")]
    [InlineData(1500L, "en-US", true, true, "1.5K")]
    [InlineData(1500L, "de-DE", true, true, "1,5K")]
    [InlineData(1500L, "ru-RU", true, true, "1,5K")]
    [InlineData(2_000_000L, "en-US", true, true, "2M")]
    [InlineData(3_456_000_000L, "en-US", true, true, "3.46B")]
    [InlineData(12_345L, "en-US", false, true, "12 345")]
    [InlineData(12_345L, "en-US", false, false, "12345")]
    public void Balances_use_the_views_own_short_format(long value, string culture, bool abbrev, bool grouping, string expected)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var view = NewView(CurrencyView.Type.Credits, v =>
        {
            v.useAbbrev = abbrev;
            v.useGrouping = grouping;
        });
        Assert.Equal(expected, view.Format(value));
    }

    [Fact]
    public void Each_view_follows_its_own_balance_only()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        var pm = SpawnProfile(null, null);
        pm.AddCreditsEarned(1200, false);
        pm.AddGoldEarned(7, false);
        var credits = NewView(CurrencyView.Type.Credits);
        var gold = NewView(CurrencyView.Type.Gold);
        Assert.Equal(("1.2K", "7"), (credits.valueText!.text, gold.valueText!.text));

        pm.AddGoldEarned(993, false);
        // 7 + 993 gives 1000 gold, the first value to take the K suffix, while the credits label
        // keeps its text.
        Assert.Equal(("1.2K", "1K"), (credits.valueText.text, gold.valueText.text));
        pm.SpendCredits(1100, false);
        Assert.Equal(("100", "1K"), (credits.valueText.text, gold.valueText.text));
    }

    [Fact]
    public void A_view_enabled_before_the_profile_waits_for_it_then_follows_it()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        var view = NewView(CurrencyView.Type.Credits);
        Frames(3);
        // Without a profile the label stays empty instead of showing a zero balance.
        Assert.Equal("", view.valueText!.text);

        // The save has to be stored before the profile is spawned, since the profile reads it on
        // creation.
        Prefs.SetString("pm.save.v2", "{\"credits\":{\"earned\":2500}}");
        var pm = SpawnProfile(null, null);
        Frames();
        Assert.Equal("2.5K", view.valueText.text);
        pm.AddCreditsEarned(500, false);
        Assert.Equal("3K", view.valueText.text);

        // Enabled and disabled again and again, it still reacts once per change.
        view.enabled = false;
        view.enabled = true;
        Assert.Equal(1, pm.onCreditsChanged.ListenerCount);
    }

    [Fact]
    public void The_label_width_is_fixed_from_the_sample()
    {
        var view = NewView(CurrencyView.Type.Gold, v => v.valueText!.fontSize = 30f);
        var expected = MathF.Ceiling(UiFont.Current.Measure("99 999 999", 30f));
        // Guards the next check, which would also hold if the font measured everything as zero.
        Assert.True(expected > 0f);
        Assert.Equal((expected, expected), (view.widthKeeper!.minWidth, view.widthKeeper.preferredWidth));
    }
}
