/*
 * Checks how NumberFmt.Fmt turns whole and fractional numbers into short text whose decimal mark
 * and suffix follow the current language. The suffixes come from the loaded term table, so a test
 * that expects one first loads the game's table or a small inline one. Table and language are
 * static state shared between tests, which is why the constructor resets the world before each
 * case.
 */
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;

namespace Artillery.Game.Tests.Utils;

public class NumberFmtTests
{
    public NumberFmtTests()
    {
        TestWorld.Reset();
    }

    /// <summary>
    /// The empty log shows that the game's own table loads without a message, so a faulty table
    /// fails here and not as a puzzling number later.
    /// </summary>
    private static void LoadGameTerms(string language)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Data", "Terms.tsv");
        using var log = Log.Capture();
        Loc.LoadTable(File.ReadAllText(path), "Terms.tsv");
        Assert.Empty(log.Lines);
        Assert.True(Loc.SetLanguage(language));
    }

    // In expectations '_' stands for the culture's group separator: ICU versions differ on which space Russian uses.
    private static string WithGroupSeparator(string expected, string culture) =>
        expected.Replace("_", new CultureInfo(culture).NumberFormat.NumberGroupSeparator, StringComparison.Ordinal);

    /// <summary>
    /// The unit is chosen before rounding to two decimals: 999,999 / 1000 = 999.999 becomes 1000K,
    /// not 1M. Billions are the largest unit, so long.MaxValue keeps ten digits before the decimal
    /// mark, without group separators. Negative numbers are written in full with separators;
    /// long.MinValue is included because it has no positive counterpart in a long.
    /// </summary>
    [Theory]
    [InlineData(0L, "en", "0")]
    [InlineData(999L, "en", "999")]
    [InlineData(999L, "ru", "999")]
    [InlineData(1000L, "en", "1K")]
    [InlineData(1000L, "ru", "1 тыс.")]
    [InlineData(1500L, "en", "1.5K")]
    [InlineData(1500L, "ru", "1,5 тыс.")]
    [InlineData(999_999L, "en", "1000K")]
    [InlineData(999_999L, "ru", "1000 тыс.")]
    [InlineData(1_000_000L, "en", "1M")]
    [InlineData(1_234_567L, "en", "1.23M")]
    [InlineData(1_234_567L, "ru", "1,23 млн")]
    [InlineData(999_999_999L, "en", "1000M")]
    [InlineData(2_500_000_000L, "en", "2.5B")]
    [InlineData(2_500_000_000L, "ru", "2,5 млрд")]
    [InlineData(-999L, "en", "-999")]
    [InlineData(-1_234_567L, "en", "-1,234,567")]
    [InlineData(-1_234_567L, "ru", "-1_234_567")]
    [InlineData(long.MaxValue, "en", "9223372036.85B")]
    [InlineData(long.MaxValue, "ru", "9223372036,85 млрд")]
    [InlineData(long.MinValue, "en", "-9,223,372,036,854,775,808")]
    [InlineData(long.MinValue, "ru", "-9_223_372_036_854_775_808")]
    public void Whole_numbers(long value, string language, string expected)
    {
        LoadGameTerms(language);
        var culture = language == "ru" ? "ru-RU" : "en-US";

        Assert.Equal(WithGroupSeparator(expected, culture), NumberFmt.Fmt(value));
    }

    /// <summary>
    /// 999.999 is below 1000, so it gets no suffix, yet rounding to two decimals makes it 1,000
    /// with a group separator.
    /// </summary>
    [Theory]
    [InlineData(999.5, "en", "999.5")]
    [InlineData(999.999, "en", "1,000")]
    [InlineData(0.5, "ru", "0,5")]
    [InlineData(1500.0, "en", "1.5K")]
    [InlineData(1234.5678, "ru", "1,23 тыс.")]
    [InlineData(3e9, "en", "3B")]
    [InlineData(-1234.5, "en", "-1,234.5")]
    [InlineData(-1234.5, "ru", "-1_234,5")]
    [InlineData(-2e9, "en", "-2,000,000,000")]
    public void Fractional_numbers(double value, string language, string expected)
    {
        LoadGameTerms(language);
        var culture = language == "ru" ? "ru-RU" : "en-US";

        Assert.Equal(WithGroupSeparator(expected, culture), NumberFmt.Fmt(value));
    }

    [Theory]
    [InlineData("en", "en-US")]
    [InlineData("ru", "ru-RU")]
    public void NaN_uses_the_culture_symbol(string language, string culture)
    {
        LoadGameTerms(language);

        Assert.Equal(new CultureInfo(culture).NumberFormat.NaNSymbol, NumberFmt.Fmt(double.NaN));
    }

    /// <summary>
    /// The language part of the code decides, whatever its case or region: RU and ru-UA give a
    /// decimal comma, while uk and fr are formatted like English.
    /// </summary>
    [Theory]
    [InlineData("RU", "1,5k")]
    [InlineData("ru-UA", "1,5k")]
    [InlineData("uk", "1.5k")]
    [InlineData("EN", "1.5k")]
    [InlineData("fr", "1.5k")]
    public void Culture_follows_the_language_code(string code, string expected)
    {
        Loc.LoadTable($"Term\tSome [{code}]\nNumber/Abbrev/Thousand\tk\n", "inline");

        Assert.Equal(expected, NumberFmt.Fmt(1500L));
    }

    /// <summary>
    /// The term is absent in one table and empty in the other. The number is still divided by 1000,
    /// so 1500 reads 1.5.
    /// </summary>
    [Theory]
    [InlineData("Term\tEnglish [en]\nOther\tx\n")]
    [InlineData("Term\tEnglish [en]\nNumber/Abbrev/Thousand\t\n")]
    public void Missing_suffix_leaves_the_number_bare(string table)
    {
        Loc.LoadTable(table, "inline");

        Assert.Equal("1.5", NumberFmt.Fmt(1500L));
        Assert.Equal("2.5", NumberFmt.Fmt(2500.0));
    }

    [Fact]
    public void Without_any_table_numbers_are_English_and_bare()
    {
        Assert.Equal("1.5", NumberFmt.Fmt(1500L));
        Assert.Equal("-1,234", NumberFmt.Fmt(-1234L));
    }

    [Fact]
    public void Switching_language_changes_later_results()
    {
        LoadGameTerms("en");
        Assert.Equal("1.5K", NumberFmt.Fmt(1500L));

        Loc.SetLanguage("ru");
        Assert.Equal("1,5 тыс.", NumberFmt.Fmt(1500L));
        Assert.Equal("2,5 млрд", NumberFmt.Fmt(2.5e9));

        // A language can be chosen by its name as well as by its code.
        Loc.SetLanguage("English");
        Assert.Equal("1.5K", NumberFmt.Fmt(1500L));
    }

    [Fact]
    public void Reset_empties_the_cache_and_the_next_use_follows_language_changes_again()
    {
        LoadGameTerms("ru");
        Assert.Equal("1,5 тыс.", NumberFmt.Fmt(1500L));

        StaticState.ResetAll();
        LoadGameTerms("en");
        Assert.Equal("1.5K", NumberFmt.Fmt(1500L));

        // Switching once more checks that the formatter still reacts to language changes after the
        // reset, not just that it was rebuilt once.
        Loc.SetLanguage("ru");
        Assert.Equal("1,5 тыс.", NumberFmt.Fmt(1500L));
    }
}
